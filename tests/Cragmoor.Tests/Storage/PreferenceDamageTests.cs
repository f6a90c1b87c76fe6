/*
 * Gives PreferenceStore broken or half-written files and checks that it still opens and can save
 * again. A damaged main file is moved aside byte for byte with one log line, while a leftover .tmp
 * file is removed silently. The tests that open a store write the bytes first, let the store load
 * them, save a new value by disposing it, and open a second store to show that the trouble does
 * not come back.
 */
using System.Text;
using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Storage;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Storage;

public sealed class PreferenceDamageTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly DebugLog _log = new(filePath: null, toStdErr: false);

    public void Dispose() => _folder.Dispose();

    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Several rows hold a good entry beside the bad part, such as Once=1 under format 2, and it
    /// must be dropped too: a file loads whole or not at all. The range rows go just past their
    /// type, 3000000000 being above the int maximum of 2147483647 and 1e39 above the largest float,
    /// about 3.4e38.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", [] },
        { "only whitespace", Text(" \n\t ") },
        { "not JSON", Text("RemaningTime=12.5") },
        { "binary junk", [0x00, 0xFF, 0xFE, 0x7B, 0x22, 0x80, 0x00, 0x1B, 0xC3, 0x28] },
        { "cut short", Text("""{"format":1,"ints":{"Once":1""") },
        { "array at the top", Text("[1,2,3]") },
        { "null at the top", Text("null") },
        { "format missing", Text("""{"ints":{"Once":1}}""") },
        { "newer format", Text("""{"format":2,"ints":{"Once":1}}""") },
        { "format is text", Text("""{"format":"1"}""") },
        { "unknown section", Text("""{"format":1,"bools":{"Once":true}}""") },
        { "section is an array", Text("""{"format":1,"ints":[1]}""") },
        { "int holds text", Text("""{"format":1,"ints":{"Once":"1"}}""") },
        { "int holds a fraction", Text("""{"format":1,"ints":{"Once":1.5}}""") },
        { "int out of range", Text("""{"format":1,"ints":{"Once":3000000000}}""") },
        { "float holds a bool", Text("""{"format":1,"floats":{"Time":true}}""") },
        { "float holds other text", Text("""{"format":1,"floats":{"Time":"soon"}}""") },
        { "float out of range", Text("""{"format":1,"floats":{"Time":1e39}}""") },
        { "string holds a number", Text("""{"format":1,"strings":{"Name":5}}""") },
        { "string holds an object", Text("""{"format":1,"strings":{"Name":{}}}""") },
        { "key in two sections", Text("""{"format":1,"ints":{"Once":1},"strings":{"Once":"x"}}""") },
        { "key twice in a section", Text("""{"format":1,"ints":{"Once":1,"Once":2}}""") },
        { "content after the end", Text("""{"format":1} {"format":1}""") },
        { "comment", Text("""{"format":1 /* edited */}""") },
        { "bad UTF-8 in a string", [.. Text("""{"format":1,"strings":{"Name":" """), 0xFF, .. Text("\"}}")] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsSetAsideWholeAndLoggedOnce(string kind, byte[] bytes)
    {
        File.WriteAllBytes(_folder.StoreFile, bytes);

        using (var store = new PreferenceStore(_folder.StoreFile, _log))
        {
            Assert.Empty(store.Snapshot());
            var aside = Assert.Single(Directory.GetFiles(_folder.Path, "prefs.json.damaged-*"));
            Assert.Equal(bytes, File.ReadAllBytes(aside));
            // Drain also empties the log, so the check after reopening covers only what was logged
            // from here on.
            var line = Assert.Single(_log.Drain());
            Assert.Contains(_folder.StoreFile, line);
            Assert.Contains(aside, line);

            // Saved by the Dispose at the end of this block, to the path the damaged file was
            // moved away from.
            store.WriteString("After", kind);
        }

        using var reopened = new PreferenceStore(_folder.StoreFile, _log);
        Assert.Equal(kind, reopened.ReadString("After"));
        Assert.Empty(_log.Drain());
        // Still one file: the second open found a good file and set nothing aside.
        Assert.Single(Directory.GetFiles(_folder.Path, "prefs.json.damaged-*"));
    }

    [Fact]
    public void SetAsideNamesNeverReuseAnExistingFile()
    {
        var when = new DateTime(2026, 12, 23, 5, 12, 0);
        var stem = _folder.StoreFile + ".damaged-20261223-051200";
        string[] expected = [stem, stem + "-2", stem + "-3"];
        foreach (var name in expected)
        {
            // Each name is taken on disk before the next is asked for, so one and the same second
            // yields the bare stem, then "-2", then "-3".
            Assert.Equal(name, PreferenceFile.SetAsidePath(_folder.StoreFile, when));
            File.WriteAllText(name, "taken");
        }
    }

    /// <summary>
    /// The columns are a label, whether a whole save exists beside the temp file, and the entries
    /// the store must then show.
    /// </summary>
    public static TheoryData<string, bool, string> KilledWrites => new()
    {
        // A write cut off after earlier saves: the last whole save wins.
        { "after a save", true, "Once=1" },
        // Cut off during the very first save: nothing was ever committed.
        { "before any save", false, "" },
    };

    [Theory]
    [MemberData(nameof(KilledWrites))]
    public void ATempFileLeftByAKilledWriteIsIgnored(string when, bool saved, string expected)
    {
        if (saved) File.WriteAllText(_folder.StoreFile, """{"format":1,"ints":{"Once":1}}""");
        var temp = _folder.StoreFile + ".tmp";
        // Cut off inside a key, and holding Once=2 where the whole save has Once=1, so the
        // snapshot shows which of the two files was read.
        File.WriteAllText(temp, """{"format":1,"ints":{"Once":2,"Tw""");

        using (var store = new PreferenceStore(_folder.StoreFile, _log))
        {
            Assert.Equal(expected, string.Join("|", store.Snapshot().Select(p => $"{p.Key}={p.Value}")));
            Assert.False(File.Exists(temp), when);
            store.WriteInt("Next", 3);
        }

        // An interrupted write counts as normal, not as damage: nothing is logged and nothing is
        // set aside.
        Assert.Empty(_log.Drain());
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
        using var reopened = new PreferenceStore(_folder.StoreFile, _log);
        Assert.Equal(3, reopened.ReadInt("Next"));
    }
}
