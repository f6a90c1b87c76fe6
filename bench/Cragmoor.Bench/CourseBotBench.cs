/*
 * Plays whole levels with the automated driver and prints one line for each, with an exit code of
 * 1 if any did not end in completion. Run goes through the chosen vehicles and Courses, and hands
 * each combination to Drive, which boots a separate host, writes the choice into the saved
 * preferences and starts the gameplay scene. Drive then sends JSON commands to an automation
 * session in chunks of five game seconds until an answer says the drive has stopped or the limit
 * is reached. Frame times and allocations are gathered only from the chunks in between.
 */
using System.Diagnostics;
using System.Text.Json;
using Cragmoor.Common;
using Cragmoor.Courses;
using Cragmoor.Level;
using Cragmoor.Platform.Automation;
using Cragmoor.Platform.Hosting;

namespace Cragmoor.Bench;

/// <summary>
/// The course bot on every course, normal levels 1 to 10 and jump levels 6 to 10, with each vehicle: how it
/// ended, the game seconds from set-up to the result screen, the seconds left and their share of the level's clock.
/// </summary>
internal static class CourseBotBench
{
    /// <summary>
    /// Seconds counts game time, not real time. The three cost figures leave out the first chunk
    /// and the one in which the drive ended.
    /// </summary>
    public sealed record Outcome(int Mode, int Level, int Vehicle, string Ending, float Seconds, int SecondsLeft, float LevelTime, int Resets,
        double MeanMs, double P99Ms, double BytesPerFrame);

    public static int Run(string[] args)
    {
        // Without a number all six vehicles are driven, which makes 90 drives over the 15 courses.
        int[] vehicles = args.Length > 0 && int.TryParse(args[0], out int only) ? new[] { only } : Enumerable.Range(1, 6).ToArray();
        // Zero stands for every level. A level that exists in both modes, such as 6, is driven
        // twice, once as normal and once as jump.
        int levelOnly = args.Length > 1 && int.TryParse(args[1], out int l) ? l : 0;
        int failures = 0;
        Console.WriteLine("mode level vehicle  ending          drive s  left s  clock s  left %  resets  frame mean/p99 ms  bytes/frame");
        foreach (int v in vehicles)
            foreach (var (mode, level) in Courses())
            {
                if (levelOnly != 0 && level != levelOnly) continue;
                var clock = Stopwatch.StartNew();
                var o = Drive(mode, level, v);
                if (o.Ending != SaveKeys.Outcome.LevelComplete) failures++;
                Console.WriteLine($"{(mode == 3 ? "jump" : "norm")} {level,5} {v,7}  {o.Ending,-14} {o.Seconds,8:F1} {o.SecondsLeft,7} {o.LevelTime,8:F0} {100f * o.SecondsLeft / o.LevelTime,6:F0}% {o.Resets,7}  {o.MeanMs,8:F3} {o.P99Ms,7:F3}  {o.BytesPerFrame,10:F1}   ({clock.Elapsed.TotalSeconds:F0} s)");
            }
        return failures == 0 ? 0 : 1;
    }

    public static IEnumerable<(int Mode, int Level)> Courses() =>
        Enumerable.Range(1, 10).Select(l => (GameManagerScript.NormalMode, l))
            .Concat(Enumerable.Range(GameManagerScript.FirstJumpLevel, 5).Select(l => (GameManagerScript.JumpMode, l)));

    /// <summary>
    /// The limit is in game seconds and is checked between chunks, so a drive that never ends stops
    /// at the first chunk boundary at or past it.
    /// </summary>
    public static Outcome Drive(int mode, int level, int vehicle, float limitSeconds = 900f)
    {
        using var folder = new BenchFolder("coursebot");
        using var host = BenchHosts.Headless(new HostOptions { VirtualClock = true, DataDirectory = folder.Path, LogToStdErr = false },
            CragmoorGame.CreateCatalog());
        CragmoorGame.Boot(host);
        // These choices must be saved before Start, which builds the scene that plays them. The
        // level goes under a different key in jump mode.
        host.Prefs.WriteInt(SaveKeys.ModeSelect, mode);
        host.Prefs.WriteInt(mode == GameManagerScript.JumpMode ? SaveKeys.JumpLevel : SaveKeys.Level, level);
        host.Prefs.WriteInt(SaveKeys.Vehicle, vehicle);
        host.Prefs.WriteInt(SaveKeys.Info, 1);
        host.Start(SceneNames.GamePlay);
        var session = new AutomationSession(new HeadlessDriver(host), TextWriter.Null);
        session.Extend(new Platform.Automation.VehicleAutomation(host));
        session.Extend(new CourseBot(host));
        // Levels count from 1 and the array from 0, so level 6 reads levels[5]. It is read now
        // because the scene holding the manager is replaced when the level ends.
        float levelTime = GameManagerScript.instance(host.Context)!.levels[level - 1].levelTime;
        float seconds = 0f;
        int resets = 0;
        var frameMs = new List<double>();
        long bytes = 0;
        int counted = 0;
        while (seconds < limitSeconds)
        {
            session.Execute("""{"do":"timings"}""");
            long before = GC.GetAllocatedBytesForCurrentThread();
            string line = session.Execute("""{"do":"autodrive","seconds":5}""");
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            using var answer = JsonDocument.Parse(line);
            var root = answer.RootElement;
            int frames = root.GetProperty("frames").GetInt32();
            // Sixty frames make a game second: a full chunk of 300 adds 5, and one that stops
            // after 90 adds 1.5.
            seconds += frames / 60f;
            // Keeps the highest count any answer gave; the counts are not added up.
            resets = Math.Max(resets, root.GetProperty("resets").GetInt32());
            bool ended = root.GetProperty("stopped").ValueKind == JsonValueKind.String;
            // Steady state: after the first chunk (scene start, first frames) and before the scene change.
            if (ended) break;
            using var timings = JsonDocument.Parse(session.Execute("""{"do":"timings"}"""));
            // After the first full chunk the total is 5.0, which is skipped; after the second it
            // is 10.0, which counts.
            if (seconds > 5.5f)
            {
                foreach (var ms in timings.RootElement.GetProperty("ms").EnumerateArray()) frameMs.Add(ms.GetDouble());
                // Takes off four bytes for each character of the answer, as an allowance for the
                // command's own text: 1,000 characters take off 4,000. The sum can fall below
                // zero, so the result is clamped at 0.
                bytes += allocated - line.Length * 4L;
                counted += frames;
            }
        }
        var cost = new Samples(frameMs);
        // Still being in the gameplay scene means the time limit ended the loop. Run counts that
        // as a failure like any other ending but completion.
        string ending = host.Scenes.Active.Name == SceneNames.GamePlay ? "still driving" : host.Prefs.ReadString(SaveKeys.GameOver);
        return new Outcome(mode, level, vehicle, ending, seconds, host.Prefs.ReadInt(SaveKeys.Time), levelTime, resets,
            cost.Mean, cost.P99, counted > 0 ? Math.Max(0, bytes) / (double)counted : 0);
    }
}
