using System.Diagnostics;
using System.Text.Json;
using Cragmoor.Courses;
using Cragmoor.Level;
using Cragmoor.Platform.Automation;
using Cragmoor.Platform.Hosting;
using Cragmoor.Scenes;

namespace Cragmoor.Bench;

/// <summary>
/// The course bot on every course, normal levels 1 to 10 and jump levels 6 to 10, with each vehicle: how it
/// ended, the game seconds from set-up to the result screen, the seconds left and their share of the level's clock.
/// </summary>
internal static class CourseBotBench
{
    public sealed record Outcome(int Mode, int Level, int Vehicle, string Ending, float Seconds, int SecondsLeft, float LevelTime, int Resets);

    public static int Run(string[] args)
    {
        int[] vehicles = args.Length > 0 && int.TryParse(args[0], out int only) ? new[] { only } : Enumerable.Range(1, 6).ToArray();
        int levelOnly = args.Length > 1 && int.TryParse(args[1], out int l) ? l : 0;
        int failures = 0;
        Console.WriteLine("mode level vehicle  ending          drive s  left s  clock s  left %  resets");
        foreach (int v in vehicles)
            foreach (var (mode, level) in Courses())
            {
                if (levelOnly != 0 && level != levelOnly) continue;
                var clock = Stopwatch.StartNew();
                var o = Drive(mode, level, v);
                if (o.Ending != SaveKeys.Outcome.LevelComplete) failures++;
                Console.WriteLine($"{(mode == 3 ? "jump" : "norm")} {level,5} {v,7}  {o.Ending,-14} {o.Seconds,8:F1} {o.SecondsLeft,7} {o.LevelTime,8:F0} {100f * o.SecondsLeft / o.LevelTime,6:F0}% {o.Resets,7}   ({clock.Elapsed.TotalSeconds:F0} s)");
            }
        return failures == 0 ? 0 : 1;
    }

    public static IEnumerable<(int Mode, int Level)> Courses() =>
        Enumerable.Range(1, 10).Select(l => (GameManagerScript.NormalMode, l))
            .Concat(Enumerable.Range(GameManagerScript.FirstJumpLevel, 5).Select(l => (GameManagerScript.JumpMode, l)));

    public static Outcome Drive(int mode, int level, int vehicle, float limitSeconds = 900f)
    {
        using var folder = new BenchFolder("coursebot");
        using var host = Hosts.Headless(new HostOptions { VirtualClock = true, DataDirectory = folder.Path, LogToStdErr = false },
            CragmoorGame.CreateCatalog());
        CragmoorGame.Boot(host);
        host.Prefs.WriteInt(SaveKeys.ModeSelect, mode);
        host.Prefs.WriteInt(mode == GameManagerScript.JumpMode ? SaveKeys.JumpLevel : SaveKeys.Level, level);
        host.Prefs.WriteInt(SaveKeys.Vehicle, vehicle);
        host.Prefs.WriteInt(SaveKeys.Info, 1);
        host.Start(SceneNames.GamePlay);
        var session = new AutomationSession(new HeadlessDriver(host), TextWriter.Null);
        session.Extend(new Platform.Vehicles.VehicleAutomation(host));
        session.Extend(new CourseBot(host));
        float levelTime = GameManagerScript.instance!.levels[level - 1].levelTime;
        float seconds = 0f;
        int resets = 0;
        while (seconds < limitSeconds)
        {
            using var answer = JsonDocument.Parse(session.Execute("""{"do":"autodrive","seconds":5}"""));
            var root = answer.RootElement;
            seconds += root.GetProperty("frames").GetInt32() / 60f;
            resets = Math.Max(resets, root.GetProperty("resets").GetInt32());
            if (root.GetProperty("stopped").ValueKind == JsonValueKind.String) break;
        }
        string ending = host.Scenes.Active.Name == SceneNames.GamePlay ? "still driving" : host.Prefs.ReadString(SaveKeys.GameOver);
        return new Outcome(mode, level, vehicle, ending, seconds, host.Prefs.ReadInt(SaveKeys.Time), levelTime, resets);
    }
}
