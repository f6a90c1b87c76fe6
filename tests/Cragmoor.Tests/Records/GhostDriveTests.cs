using System.Numerics;
using System.Text.Json;
using Cragmoor.Common;
using Cragmoor.Courses;
using Cragmoor.Level;
using Cragmoor.Platform.Automation;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Vehicles;
using Cragmoor.Records;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Records;

/// <summary>The course bot's record run on level 1 is kept as a ghost, and the next run of the level races it on the bot's own line.</summary>
[TakesSeconds]
public sealed class GhostDriveTests
{
    [Fact]
    public void The_record_run_comes_back_as_a_ghost_that_drives_the_bots_line_step_for_step()
    {
        var game = LevelOne();
        try
        {
            // The bot's drive as the physics left it after each step, read beside the recorder.
            var drive = new Dictionary<long, (Vector3 Position, Quaternion Rotation)>();
            void Watch()
            {
                if (game.Host.Vehicles.Active?.Owner is { } car) drive[game.Host.Physics.StepCount] = (car.Position, car.Rotation);
            }
            game.Host.Physics.AfterStep += Watch;
            var run = RunTiming.For(game.Host.Context)!;
            RecordDriveTests.DriveToTheEnd(game);
            game.Host.Physics.AfterStep -= Watch;
            Assert.True(GameRun.For(game.Host.Context).Get<RecordOutcome>()!.IsNewRecord);

            game.Host.Files.Flush();
            string file = Path.Combine(game.DataDirectory, "ghosts", "level-1-v1.ghost");
            Assert.True(File.Exists(file), "no ghost file kept for the record");
            Assert.True(GhostFile.TryDecode(File.ReadAllBytes(file), out var track, out string problem), problem);
            Assert.Equal((CourseKey.Normal(1), 1), (track.Course, track.Vehicle));
            Assert.Equal(run.Result.SecondsTaken, (track.Count - 1) * track.StepSeconds, 0.0001f);
            for (int k = 0; k < track.Count; k++)
            {
                var (position, rotation) = drive[run.StartStep + k];
                Assert.True(Vector3.Distance(position, track.PositionAt(k)) < 0.001f, $"sample {k} is {Vector3.Distance(position, track.PositionAt(k))} m off the drive");
                Assert.True(Quaternion.Dot(rotation, track.RotationAt(k)) is > 0.99999f or < -0.99999f, $"sample {k} is turned off the drive");
            }

            // The next run of level 1: the bot drives it again, and the ghost drives where the bot drove last time.
            game = game.Restart(SceneNames.GamePlay);
            var session = new AutomationSession(new HeadlessDriver(game.Host), TextWriter.Null);
            session.Extend(new CourseBot(game.Host));
            var again = RunTiming.For(game.Host.Context)!;
            var ghost = GhostCar.For(game.Host.Context)!;
            var seen = new List<long>();
            bool blend = false;
            while (game.SceneName == SceneNames.GamePlay && !again.Finished)
            {
                // Every other block is drawn as a window draws it, a step behind and blended: the ghost must stay
                // on the player's vehicle as drawn. Blending moves nothing in the physics.
                game.Host.Physics.BlendsDrawPoses = blend = !blend;
                // Whole blocks of the bot's six frames, so it steers as it did in the drive above.
                using var read = JsonDocument.Parse(session.Execute("""{"do":"autodrive","seconds":0.7}"""));
                long k = again.RunStep(game.Host.Physics.StepCount);
                if (!again.Started)
                {
                    Assert.False(ghost.IsShown, "the ghost shows before the controls");
                    continue;
                }
                Assert.True(ghost.IsShown, $"no ghost at run step {k}");
                Assert.Equal(k, ghost.Step);
                var car = ghost.Car!;
                var player = game.Host.Vehicles.Active!.Owner;
                // Past its samples (the bot's finish came in the middle of a block) the ghost waits at its last.
                int sample = (int)Math.Min(k, track.Count - 1);
                if (k != sample || !blend)
                {
                    Assert.Equal(track.PositionAt(sample), car.Position);
                    Assert.Equal(track.RotationAt(sample), car.Rotation);
                }
                if (k != sample) continue;
                var (at, drawn) = blend ? (player.DrawPosition, "drawn ") : (player.Position, "");
                Assert.True(Vector3.Distance(at, car.Position) < 0.001f, $"at run step {k} the ghost is {Vector3.Distance(at, car.Position):F4} m off the bot's {drawn}vehicle");
                if (blend) Assert.True(MathF.Abs(Quaternion.Dot(player.DrawRotation, car.Rotation)) > 0.99999f, $"at run step {k} the ghost is turned off the bot's drawn vehicle");
                // Right on the player's vehicle it is not drawn: a see-through shell on it would only flicker.
                Assert.Equal(0f, ghost.Fade);
                seen.Add(k);
            }
            Assert.True(seen.Count > 20 && seen[0] < 60 && seen[^1] > track.Count - 60, $"looked at run steps {string.Join(", ", seen)} of {track.Count}");
            Assert.Empty(game.ErrorLines());
        }
        finally { game.Dispose(); }
    }

    /// <summary>A ghost through the first gate counts for nothing: no split, no score, and nothing on it to collide.</summary>
    [Fact]
    public void A_ghost_through_a_gate_counts_for_nothing_and_has_nothing_to_collide_with()
    {
        var course = Cragmoor.World.OffroadWorld.Shared().Routes.ForLevel(1);
        var from = course.Start.Position;
        var gate = course.Checkpoints[0].Position;
        // Straight through the first gate's middle and 20 m on, in four seconds.
        var through = gate + Vector3.Normalize(gate - from) * 20f;
        var track = GhostFileTests.Track(CourseKey.Normal(1), 2, 240, k =>
            (Vector3.Lerp(from, through, k / 239f) + new Vector3(0f, 1f, 0f), Quaternion.Identity));
        var game = LevelOne(h => LoadedGhost.RaceNext(h.Context, track));
        try
        {
            var run = RunTiming.For(game.Host.Context)!;
            var ghost = GhostCar.For(game.Host.Context)!;
            for (int i = 0; i < 600 && !(run.Started && run.RunStep(game.Host.Physics.StepCount) > 245); i++) game.Frame();
            Assert.True(ghost.IsShown);
            var car = ghost.Car!;
            Assert.Equal(Tags.Ghost, car.Tag);
            var views = new List<MeshView>();
            car.GetAllInChildren(views);
            Assert.NotEmpty(views);
            // The parts drawn are see-through and shadowless; the rest were merged into the one shell and draw nothing.
            Assert.All(views, v => Assert.True(v.Mesh is null ? !v.Enabled : v.Color.A < 128 && !v.CastsShadow,
                $"{v.Owner.Name} is not see-through or casts a shadow"));
            Assert.InRange(views.Count(v => v.Mesh is not null && v.IsLive), 1, 3);
            var found = new List<object>();
            car.GetAllInChildren(found);
            Assert.DoesNotContain(found, a => a is RigidBody or Collider or VehicleController or Script);
            Assert.All(Everything(car), o => Assert.NotEqual(Tags.Player, o.Tag));
            Assert.True(Vector3.Distance(car.Position, through) < 1.5f, "the ghost did not drive through the gate");
            Assert.Equal(1f, ghost.Fade);
            Assert.Empty(run.Splits);
            Assert.Equal("0", GameManagerScript.instance(game.Host.Context)!.scoreshow?.Text ?? "0");
            Assert.Empty(game.ErrorLines());
        }
        finally { game.Dispose(); }
    }

    public static TheoryData<string, Func<byte[], byte[]>> Unreadable => new()
    {
        // The format number sits after the four bytes of the magic.
        { "an older format", b => [.. b[..4], 0, 0, .. b[6..]] },
        { "flipped bytes", b => [.. b[..^40], .. b[^40..^30].Select(x => (byte)~x), .. b[^30..]] },
        { "cut short", b => b[..(b.Length / 2)] },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_ghost_file_of_an_older_format_or_damaged_is_set_aside_and_the_level_plays_without_a_ghost(string what, Func<byte[], byte[]> spoil)
    {
        using var folder = new TempFolder();
        var contents = new RecordBook.Contents();
        contents.Courses[CourseKey.Normal(1)] = new() { [1] = new CourseRecord(new RunResult(40f, 30f, 50), 50, new DateOnly(2026, 12, 1), [10f, 20f]) };
        File.WriteAllBytes(Path.Combine(folder.Path, RecordsFile.Name), RecordsFile.Encode(contents));
        var track = GhostFileTests.Track(CourseKey.Normal(1), 1, 1800, k => (new Vector3(0f, 40f, k * 0.2f), Quaternion.Identity));
        string ghosts = Path.Combine(folder.Path, GhostFile.Folder);
        Directory.CreateDirectory(ghosts);
        File.WriteAllBytes(Path.Combine(ghosts, "level-1-v1.ghost"), spoil(GhostFile.Encode(track)));

        using var game = LevelOne(dataDirectory: Path.Combine(folder.Path));
        var manager = GameManagerScript.instance(game.Host.Context)!;
        var run = RunTiming.For(game.Host.Context)!;
        game.Seconds(5);
        Assert.True(run.Started && manager.controls!.IsSwitchedOn, $"{what}: the controls never came");
        game.Host.Files.Flush();
        Assert.False(File.Exists(Path.Combine(ghosts, "level-1-v1.ghost")), $"{what}: the file was left in place");
        Assert.Single(Directory.GetFiles(ghosts, "level-1-v1.ghost.damaged*"));
        Assert.Contains(game.Host.Log.Peek(), l => l.StartsWith("Ghost: ghosts/level-1-v1.ghost", StringComparison.Ordinal) && l.Contains("set aside"));
        var ghost = GhostCar.For(game.Host.Context)!;
        Assert.Null(ghost.Track);
        Assert.False(ghost.IsShown);
        Assert.Empty(game.ErrorLines());
    }

    internal static TestGame LevelOne(Action<GameHost>? before = null, string? dataDirectory = null) =>
        new(SceneNames.GamePlay, dataDirectory: dataDirectory, beforeStart: h =>
        {
            h.Prefs.WriteInt(SaveKeys.ModeSelect, GameManagerScript.NormalMode);
            h.Prefs.WriteInt(SaveKeys.Level, 1);
            h.Prefs.WriteInt(SaveKeys.Vehicle, 1);
            h.Prefs.WriteInt(SaveKeys.Info, 1);
            before?.Invoke(h);
        });

    private static IEnumerable<SceneObject> Everything(SceneObject o) => o.Children.SelectMany(Everything).Prepend(o);
}
