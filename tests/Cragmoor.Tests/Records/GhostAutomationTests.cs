/*
 * Drives the automation session's ghost command with files written to a temporary folder while
 * level 1 runs. Bad files must be refused with a telling error and leave no ghost behind; a good
 * one is then loaded, raced once the run starts, and compared with the track it was encoded from.
 * Order matters: the refusals come first, so the state check after them can expect no ghost.
 */
using System.Numerics;
using System.Text.Json;
using Cragmoor.Platform.Automation;
using Cragmoor.Platform.Hosting;
using Cragmoor.Records;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Records;

/// <summary>The harness's ghost: a file loaded from disk is checked as the game's own and raced; state shows where the ghost is.</summary>
[TakesSeconds]
public sealed class GhostAutomationTests
{
    [Fact]
    public void A_ghost_file_loaded_by_hand_is_checked_raced_and_reported()
    {
        using var folder = new TempFolder();
        // This local function hides the File class, so the body needs the full System.IO name.
        string File(string name, byte[] bytes)
        {
            string path = Path.Combine(folder.Path, name);
            System.IO.File.WriteAllBytes(path, bytes);
            return path;
        }
        // Moves 0.1 m along X per sample, so each step has its own position: sample 100 lies at X
        // = -77 + 10 = -67.
        var drive = GhostFileTests.Track(CourseKey.Normal(1), 3, 600, k => (new Vector3(-77f + k * 0.1f, 39f, 24f), Quaternion.CreateFromYawPitchRoll(k * 0.001f, 0f, 0f)));
        var good = GhostFile.Encode(drive);
        // Bytes 4 and 5, right after the magic, hold the format number; zeroing them gives "format
        // 0" with the rest intact.
        string older = File("older.ghost", [.. good[..4], 0, 0, .. good[6..]]);
        string elsewhere = File("elsewhere.ghost", GhostFile.Encode(GhostFileTests.Track(CourseKey.Jump(8), 1, 10, k => (Vector3.Zero, Quaternion.Identity))));
        string mine = File("mine.ghost", good);

        using var game = GhostDriveTests.LevelOne();
        var session = new AutomationSession(new HeadlessDriver(game.Host), TextWriter.Null);
        session.Extend(new GhostAutomation(game.Host));
        JsonElement Send(string command) => JsonDocument.Parse(session.Execute(command)).RootElement.Clone();
        // Serializing adds the quotes and escapes backslashes, which would otherwise break the
        // command's JSON on Windows paths.
        string Quoted(string path) => JsonSerializer.Serialize(path);

        game.Frames(3);
        Assert.Equal(JsonValueKind.Null, Send("""{"do":"ghost"}""").GetProperty("ghost").ValueKind);
        foreach (var (command, error) in new[]
        {
            ($$"""{"do":"ghost","file":{{Quoted(older)}}}""", "format 0"),
            ($$"""{"do":"ghost","file":{{Quoted(elsewhere)}}}""", "jump-8, and the level running is level-1"),
            ($$"""{"do":"ghost","file":{{Quoted(Path.Combine(folder.Path, "none.ghost"))}}}""", "no file"),
            ("""{"do":"ghost","file":7}""", "must be the path"),
        })
        {
            var refused = Send(command);
            Assert.False(refused.GetProperty("ok").GetBoolean(), command);
            Assert.Contains(error, refused.GetProperty("error").GetString());
        }
        Assert.Equal(JsonValueKind.Null, Send("""{"do":"state"}""").GetProperty("ghost").ValueKind);

        var loaded = Send($$"""{"do":"ghost","file":{{Quoted(mine)}}}""");
        Assert.True(loaded.GetProperty("racing").GetBoolean());
        Assert.Equal(600, loaded.GetProperty("loaded").GetProperty("samples").GetInt32());
        // Racing but not yet shown: the ghost appears only when the run has started.
        Assert.False(loaded.GetProperty("ghost").GetProperty("shown").GetBoolean());

        var run = RunTiming.For(game.Host.Context)!;
        while (!run.Started) game.Frame();
        // One frame is one physics step here, so 100 frames after the start the ghost stands at
        // step 100.
        game.Frames(100);
        var ghost = Send("""{"do":"state"}""").GetProperty("ghost");
        // The vehicle comes from the file; the player drives vehicle 1.
        Assert.Equal(3, ghost.GetProperty("vehicle").GetInt32());
        Assert.True(ghost.GetProperty("shown").GetBoolean());
        Assert.Equal(100, ghost.GetProperty("step").GetInt64());
        Assert.Equal(drive.PositionAt(100).X, ghost.GetProperty("position")[0].GetSingle(), 0.001f);
        Assert.Empty(game.ErrorLines());
    }
}
