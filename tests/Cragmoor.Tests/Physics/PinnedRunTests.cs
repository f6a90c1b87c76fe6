/*
 * Runs three fixed scenarios and compares a hash of their final body poses with a stored value.
 * Runs supplies each scenario name with threading off and on, and the test picks the matching
 * runner. Every runner returns one text line per body, and Hash folds these lines, in order, into
 * a short string. The pile comes from RepeatabilityTests and has its own line format; the other
 * two use Poses.
 */
using System.Numerics;
using System.Text.Json;
using Cragmoor.Common;
using Cragmoor.Courses;
using Cragmoor.Level;
using Cragmoor.Platform.Automation;
using Cragmoor.Platform.Hosting;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Physics;

/// <summary>
/// Fixed runs whose end is pinned to a hash written here: a change that alters the physics, however slightly, fails
/// until the new value is written in on purpose. Each runs on the main thread and on the library's worker threads,
/// which must end alike.
/// </summary>
public class PinnedRunTests
{
    /// <summary>
    /// A name added here also needs an entry in Pinned and an arm in the test's switch, whose
    /// default runs the course bot.
    /// </summary>
    public static TheoryData<string, bool> Runs()
    {
        var data = new TheoryData<string, bool>();
        foreach (var run in new[] { "tumbling pile", "free drive start", "level 3 course bot" })
        {
            data.Add(run, false);
            data.Add(run, true);
        }
        return data;
    }

    /// <summary>
    /// Keyed by scenario alone, so the single-threaded and multi-threaded runs must both match the
    /// same value.
    /// </summary>
    private static readonly Dictionary<string, string> Pinned = new()
    {
        ["tumbling pile"] = "24 bodies, c7d97be95e58a2c1",
        ["free drive start"] = "6 bodies, ed50fd37cc2931c6",
        ["level 3 course bot"] = "71 bodies, 9f78efc9c9e6578e",
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_fixed_run_ends_on_its_pinned_poses(string run, bool multiThreaded)
    {
        var poses = run switch
        {
            "tumbling pile" => RepeatabilityTests.Tumble(0, multiThreaded),
            "free drive start" => FreeDriveStart(multiThreaded),
            _ => CourseBotRun(multiThreaded),
        };
        Assert.Equal(Pinned[run], Hash(poses));
    }

    private static List<string> FreeDriveStart(bool multiThreaded)
    {
        // Threading is chosen before the host starts, so the first step already runs in the mode
        // under test.
        using var game = new TestGame(SceneNames.FreeMode, beforeStart: h => h.Physics.MultiThreaded = multiThreaded);
        game.Frames(60);
        var input = game.Host.Vehicles.Input;
        // Each entry is throttle, steer and a frame count. With 60 frames before and 60 after, the
        // run lasts 600 frames; changing any count changes the final poses and so the hash.
        foreach (var (throttle, steer, frames) in new[] { (1f, 0f, 240), (1f, 0.6f, 60), (0.5f, -0.4f, 60), (1f, 1f, 120) })
        {
            input.Hold(throttle, 0f, steer, false);
            game.Frames(frames);
        }
        input.Hold(0f, 0f, 0f, false);
        game.Frames(60);
        return Poses(game.Host);
    }

    private static List<string> CourseBotRun(bool multiThreaded)
    {
        using var game = new TestGame(SceneNames.GamePlay, beforeStart: h =>
        {
            h.Physics.MultiThreaded = multiThreaded;
            // The mode, level and vehicle are stored before start, so that they are in place when
            // the scene loads.
            h.Prefs.WriteInt(SaveKeys.ModeSelect, GameManagerScript.NormalMode);
            h.Prefs.WriteInt(SaveKeys.Level, 3);
            h.Prefs.WriteInt(SaveKeys.Vehicle, 1);
            h.Prefs.WriteInt(SaveKeys.Info, 1);
        });
        var session = new AutomationSession(new HeadlessDriver(game.Host), TextWriter.Null);
        session.Extend(new CourseBot(game.Host));
        using var answer = JsonDocument.Parse(session.Execute("""{"do":"autodrive","seconds":25}"""));
        // A refused command fails here with a clear cause, not later as a puzzling hash mismatch.
        Assert.True(answer.RootElement.GetProperty("ok").GetBoolean());
        return Poses(game.Host);
    }

    /// <summary>Every body's pose, bit for bit, in scene order.</summary>
    private static List<string> Poses(GameHost host)
    {
        var poses = new List<string>();
        foreach (var body in host.Scenes.FindAll<Cragmoor.Platform.Physics.RigidBody>())
        {
            var p = body.Owner.Position;
            var r = body.Owner.Rotation;
            // Raw bits keep differences that rounded text would hide, even between 0 and −0.
            poses.Add($"{body.Owner.Name} {Bits(p)} {Bits(new Vector3(r.X, r.Y, r.Z))} {BitConverter.SingleToInt32Bits(r.W)}");
        }
        return poses;
    }

    private static string Bits(Vector3 v) =>
        $"{BitConverter.SingleToInt32Bits(v.X)} {BitConverter.SingleToInt32Bits(v.Y)} {BitConverter.SingleToInt32Bits(v.Z)}";

    private static string Hash(List<string> poses)
    {
        // FNV-1a over the text: stable across runs and processes, unlike string.GetHashCode.
        ulong h = 14695981039346656037;
        // The newline marks where a line ends, so moving text from one line to the next changes
        // the hash. Line order counts too.
        foreach (var line in poses)
            foreach (char c in line + "\n")
            {
                h ^= c;
                h *= 1099511628211;
            }
        // The body count in front tells a missing or extra body apart from a changed pose. The
        // hash is padded to 16 hex digits.
        return $"{poses.Count} bodies, {h:x16}";
    }
}
