/*
 * Fixes how PreferenceStore keeps typed values: the round trip through the file, the JSON layout,
 * hand-written input, fallbacks, allocation and a folder that can't be created. Reads are answered
 * from memory, so the tests of saving write through one store, get it to disk with Dispose or
 * Flush, and read through a second store on the same path. Describe turns a snapshot into text, so
 * that key, kind and value are compared together.
 */
using System.Text;
using System.Text.Json;
using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Storage;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly DebugLog _log = new(filePath: null, toStdErr: false);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Each call loads the file anew, so dispose the previous store first or its latest changes may
    /// not be there yet.
    /// </summary>
    private PreferenceStore Open() => new(_folder.StoreFile, _log);

    [Fact]
    public void EveryKindSurvivesANewInstance()
    {
        using (var store = Open())
        {
            store.WriteInt("Once", 1);
            store.WriteInt("Min", int.MinValue);
            store.WriteFloat("RemaningTime", 12.5f);
            store.WriteString("ProfileName", "Player1");
            store.WriteString("Quoted \"key\" \\ ü", "line\nbreak, tab\t, \"quotes\", ☃ 😀 <&>");
            store.WriteString("", "");
            store.WriteInt("Changes", 5);
            // A key has one kind at a time: this write replaces the int 5 rather than standing
            // beside it.
            store.WriteString("Changes", "now a string");
            store.WriteString("NullBecomesEmpty", null!);
        }

        // The snapshot comes sorted by key, not in the order of writing: Once was written first
        // and stands fifth, and the empty key leads.
        string[] expected =
        [
            "=String:",
            "Changes=String:now a string",
            "Min=Int:-2147483648",
            "NullBecomesEmpty=String:",
            "Once=Int:1",
            "ProfileName=String:Player1",
            "Quoted \"key\" \\ ü=String:line\nbreak, tab\t, \"quotes\", ☃ 😀 <&>",
            "RemaningTime=Float:12.5",
        ];
        using (var store = Open())
        {
            Assert.Equal(expected, Describe(store));
            store.WriteInt("Once", 2);
        }
        using (var store = Open()) Assert.Equal(2, store.ReadInt("Once"));
        Assert.Empty(_log.Drain());

        // The file is the documented, hand-editable shape.
        using var json = JsonDocument.Parse(File.ReadAllBytes(_folder.StoreFile));
        var root = json.RootElement;
        // The order of the sections is part of the check, as the two sequences are compared item
        // by item.
        Assert.Equal(["format", "ints", "floats", "strings"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, root.GetProperty("format").GetInt32());
        Assert.Equal(2, root.GetProperty("ints").GetProperty("Once").GetInt32());
        Assert.Equal(12.5f, root.GetProperty("floats").GetProperty("RemaningTime").GetSingle());
        Assert.Equal("Player1", root.GetProperty("strings").GetProperty("ProfileName").GetString());
    }

    /// <summary>
    /// Reading is more lenient than writing: a byte order mark, trailing commas, sections in
    /// another order and missing sections load without a log line. Numbers under "floats" stay
    /// floats even when whole, so 3 gives Float:3, and the non-finite values are spelled as
    /// strings.
    /// </summary>
    public static TheoryData<string, string> HandWrittenFiles => new()
    {
        { """{"format":1,"ints":{"Once":1},"floats":{"RemaningTime":12.5},"strings":{"ProfileName":"Player1"}}""",
          "Once=Int:1|ProfileName=String:Player1|RemaningTime=Float:12.5" },
        { """{"format":1}""", "" },
        { "\uFEFF{\"format\": 1, \"strings\": {\"Name\": \"Zoë\"}}", "Name=String:Zoë" },
        { "{\n  \"strings\": {\"b\": \"x\",},\n  \"format\": 1,\n  \"floats\": {\"a\": 3, \"c\": -2.5e-3},\n}\n", "a=Float:3|b=String:x|c=Float:-0.0025" },
        { """{"format":1,"floats":{"n":"NaN","p":"Infinity","m":"-Infinity"}}""", "m=Float:-Infinity|n=Float:NaN|p=Float:Infinity" },
    };

    [Theory]
    [MemberData(nameof(HandWrittenFiles))]
    public void LoadsHandWrittenFiles(string text, string expected)
    {
        File.WriteAllText(_folder.StoreFile, text, new UTF8Encoding(false));
        using var store = Open();
        Assert.Equal(expected, string.Join("|", Describe(store)));
        Assert.Empty(_log.Drain());
    }

    [Fact]
    public void ReadsOfMissingKeysOrOtherKindsGiveTheFallback()
    {
        // With a null path the store works in memory only, which is enough here.
        using var store = new PreferenceStore(null, _log);
        store.WriteInt("i", 5);
        store.WriteFloat("f", 2.5f);
        store.WriteString("s", "text");
        store.WriteInt("changed", 1);
        // Now a float, so ReadInt must give its fallback; values are not converted between kinds.
        // The "I" row below shows in the same way that keys are case-sensitive.
        store.WriteFloat("changed", 0.5f);

        // key, then ReadInt/ReadFloat/ReadString with fallbacks -1/-1f/"fb", then with the default fallbacks.
        (string Key, int Int, float Float, string String, int DefaultInt, float DefaultFloat, string DefaultString)[] cases =
        [
            ("i", 5, -1f, "fb", 5, 0f, ""),
            ("f", -1, 2.5f, "fb", 0, 2.5f, ""),
            ("s", -1, -1f, "text", 0, 0f, "text"),
            ("changed", -1, 0.5f, "fb", 0, 0.5f, ""),
            ("missing", -1, -1f, "fb", 0, 0f, ""),
            ("I", -1, -1f, "fb", 0, 0f, ""),
        ];
        foreach (var c in cases)
        {
            var got = (c.Key, store.ReadInt(c.Key, -1), store.ReadFloat(c.Key, -1f), store.ReadString(c.Key, "fb"),
                store.ReadInt(c.Key), store.ReadFloat(c.Key), store.ReadString(c.Key));
            // Comparing whole tuples checks the key and six reads in one assertion, and a failure
            // prints the row.
            Assert.Equal(c, got);
        }
        Assert.Null(store.FilePath);
    }

    [Fact]
    public void FloatsComeBackBitForBit()
    {
        float[] values =
        [
            0.1f, 1f / 3f, 12.5f, -0f, 0f, float.Epsilon, -float.Epsilon, 1e-40f, float.MaxValue, float.MinValue,
            16777217f, 3.4e-38f, MathF.PI, -123456.79f, BitConverter.Int32BitsToSingle(0x3F800001),
            float.PositiveInfinity, float.NegativeInfinity, float.NaN,
        ];
        using (var store = Open())
            for (var i = 0; i < values.Length; i++) store.WriteFloat($"f{i}", values[i]);

        using var reopened = Open();
        var wrong = new List<string>();
        for (var i = 0; i < values.Length; i++)
        {
            // The fallback 42 is not among the values, so a key lost on the way shows up as wrong.
            var got = reopened.ReadFloat($"f{i}", 42f);
            // Bits are compared because == treats -0f and 0f as equal. NaN never equals itself and
            // may come back with other bits, so there any NaN will do.
            var same = float.IsNaN(values[i]) ? float.IsNaN(got) : BitConverter.SingleToInt32Bits(got) == BitConverter.SingleToInt32Bits(values[i]);
            if (!same) wrong.Add($"{values[i]:R} came back as {got:R}");
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void ReadsAndIdleFramesAllocateNothing()
    {
        using var store = Open();
        store.WriteInt("i", 1);
        store.WriteFloat("f", 1f);
        store.WriteString("s", "s");
        store.EndFrame();
        var sink = 0L;
        // Called directly and never made into a delegate, so the captured variables cost no
        // allocation that would spoil the count.
        void Frame()
        {
            // Adds 3 a frame: 1 from the int, 1 from the float, 1 for the length of "s" and 0 for
            // the missing key.
            sink += store.ReadInt("i") + (long)store.ReadFloat("f") + store.ReadString("s").Length + store.ReadInt("missing");
            // The same values again are not a change.
            store.WriteInt("i", 1);
            store.WriteString("s", "s");
            store.EndFrame();
        }

        // One frame runs before measuring, to keep first-call costs out of the count; it is the
        // extra one in 3 * 1001 below.
        Frame();
        // Counts this thread only, so tests running alongside don't disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3 * 1001, sink);
    }

    [Fact]
    public void AnUnwritableFolderIsLoggedOnceAndTheStoreKeepsWorking()
    {
        // A file where the data folder should be: no user, not even root, can create the folder.
        var blocker = Path.Combine(_folder.Path, "blocked");
        File.WriteAllText(blocker, "not a folder");
        var path = Path.Combine(blocker, "prefs.json");

        using var store = new PreferenceStore(path, _log);
        // Flush is called at frames 10, 20 and 30, and all these failures together may log only
        // one line.
        for (var frame = 1; frame <= 30; frame++)
        {
            store.WriteInt("Frame", frame);
            store.EndFrame();
            if (frame % 10 == 0) store.Flush();
        }
        Assert.Equal(30, store.ReadInt("Frame"));
        var lines = _log.Drain();
        Assert.Single(lines);
        Assert.Contains(path, lines[0]);

        // Once the folder can be made, the next flush saves everything kept in memory.
        File.Delete(blocker);
        store.Flush();
        // The recovery logs one line of its own; the failure line was drained above.
        Assert.Single(_log.Drain());
        // The first store is still open here, so the value must have reached the disk through
        // Flush, not Dispose.
        using var reopened = new PreferenceStore(path, _log);
        Assert.Equal(30, reopened.ReadInt("Frame"));
    }

    private static string[] Describe(PreferenceStore store) =>
        store.Snapshot().Select(p => $"{p.Key}={p.Value.Kind}:{p.Value}").ToArray();
}
