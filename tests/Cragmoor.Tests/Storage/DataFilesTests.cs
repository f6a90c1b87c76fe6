/*
 * Checks DataFiles both on disk and with a null folder, where files live in memory: accepted
 * names, the timing of reads, damaged files and oversized ones. Read results come back through the
 * MainThreadInbox, so a test sees one only after draining the inbox for a later frame than the one
 * it asked in. The Read helper does both steps for tests that don't care about the timing.
 */
using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Storage;
using Cragmoor.Platform.Timing;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Storage;

/// <summary>The game's own data files: names that stay in the folder, reads that see earlier writes, damage set aside.</summary>
public sealed class DataFilesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly DebugLog _log = new(filePath: null, toStdErr: false);
    private readonly MainThreadInbox _inbox;
    private readonly GameClock _clock = new();

    /// <summary>
    /// Built here because a field initializer cannot use _log, another instance field.
    /// </summary>
    public DataFilesTests() => _inbox = new MainThreadInbox(_log, exact: true);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The rows fix the limits: "a/b/c" passes and a fourth segment fails, as do an empty name or
    /// segment, a leading dot or slash, a backslash and a space.
    /// </summary>
    [Theory]
    [InlineData("records.json", true)]
    [InlineData("ghosts/level-1-v1.ghost", true)]
    [InlineData("a/b/c", true)]
    [InlineData("", false)]
    [InlineData("../records.json", false)]
    [InlineData("ghosts/../../etc", false)]
    [InlineData(".hidden", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("ghosts\\x", false)]
    [InlineData("two words", false)]
    [InlineData("a//b", false)]
    [InlineData("a/b/c/d", false)]
    public void Only_plain_names_inside_the_folder_are_taken(string name, bool valid)
    {
        Assert.Equal(valid, DataFiles.IsValidName(name));
        using var files = new DataFiles(_folder.Path, _log, _inbox, _clock);
        // Write has to enforce the same rule itself, by throwing during the call.
        if (!valid) Assert.Throws<ArgumentException>(() => files.Write(name, [1]));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_read_sees_the_last_write_asked_before_it_and_lands_on_the_next_frame(bool onDisk)
    {
        using var files = new DataFiles(onDisk ? _folder.Path : null, _log, _inbox, _clock);
        Assert.True(Read(files, "ghosts/a.ghost").IsMissing);
        files.Write("ghosts/a.ghost", [1, 2, 3]);
        files.Write("ghosts/a.ghost", [4, 5]);
        DataFileRead? got = null;
        files.Read("ghosts/a.ghost", r => got = r);
        // The clock never advances here; the frame number is passed by hand. Draining for the
        // current frame must hold the result back, and draining for the next must deliver it.
        _inbox.Drain(_clock.Frame);
        Assert.Null(got);
        _inbox.Drain(_clock.Frame + 1);
        Assert.Equal([4, 5], got!.Value.Bytes);
        // Flush comes before the direct look at the folder, since a write may still be pending
        // until then.
        Assert.True(files.Flush());
        if (onDisk) Assert.Equal([4, 5], File.ReadAllBytes(Path.Combine(_folder.Path, "ghosts", "a.ghost")));
        else Assert.Equal(["ghosts/a.ghost"], files.MemoryNames());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_set_aside_is_kept_under_another_name_and_reads_as_missing(bool onDisk)
    {
        using var files = new DataFiles(onDisk ? _folder.Path : null, _log, _inbox, _clock);
        files.Write("records.json", [9, 9]);
        files.SetAside("records.json", "is not JSON");
        Assert.True(Read(files, "records.json").IsMissing);
        Assert.Contains(_log.Peek(), l => l.Contains("records.json is not JSON; set aside as records.json.damaged", StringComparison.Ordinal));
        if (onDisk)
        {
            // On disk the name gets a further suffix, hence the wildcard; in memory it ends at
            // ".damaged". The log text checked above is common to both.
            var aside = Assert.Single(Directory.GetFiles(_folder.Path, "records.json.damaged-*"));
            Assert.Equal([9, 9], File.ReadAllBytes(aside));
        }
        else Assert.Equal(["records.json.damaged"], files.MemoryNames());
    }

    [Fact]
    public void A_file_too_large_to_be_ours_is_a_problem_not_a_read()
    {
        // SetLength gives a file one byte over the limit without writing any content.
        using (var big = File.Create(Path.Combine(_folder.Path, "records.json"))) big.SetLength(DataFiles.MaxBytes + 1L);
        using var files = new DataFiles(_folder.Path, _log, _inbox, _clock);
        var read = Read(files, "records.json");
        Assert.Null(read.Bytes);
        Assert.Contains("over", read.Problem);
    }

    private DataFileRead Read(DataFiles files, string name)
    {
        DataFileRead? got = null;
        files.Read(name, r => got = r);
        _inbox.Drain(_clock.Frame + 1);
        // A read that misses the single drain throws, so it can't be mistaken for a missing file.
        return got ?? throw new InvalidOperationException("the read never landed");
    }
}
