using System.Diagnostics;
using System.Reflection;
using Cragmoor.Common;
using Cragmoor.Level;
using Cragmoor.Menus;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Bench;

/// <summary>
/// Every scene change a player can make out of the menus, free drive and a level (9, and 10 after "next"), headless
/// on the virtual clock, each after 10 s in the scene: the frame that changes scene; its teardown (from the old
/// scene's end to the new one's build) and its build (the new scene's objects made and brought to life); the
/// worst frame from the press to a second into the new scene. Frames are paced at 60 a second while a scene
/// loads in the background, so its preparation has the time it has in a real run.
/// </summary>
internal static class SceneChangeBench
{
    private const int DriveFrames = 600;
    private const int SettleFrames = 60;
    private const double PacedFrameMs = 1000.0 / 60.0;
    private const int Level = 9;

    private static readonly string[] Changes =
    {
        "main menu -> free drive", "free drive: pause -> restart", "free drive: pause -> main menu",
        "level selection -> level", "level -> result (finish)", "result -> restart", "level -> result (crash)",
        "result -> next", "level -> result (time-up)", "result -> main menu", "level: pause -> restart",
        "level: pause -> main menu",
    };

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? Math.Max(1, r) : 3;
        using var folder = new BenchFolder("scenechange");
        var host = BenchHosts.Headless(new HostOptions { VirtualClock = true, DataDirectory = folder.Path, LogToStdErr = false },
            CragmoorGame.CreateCatalog());
        CragmoorGame.Boot(host);
        host.Prefs.WriteInt(SaveKeys.Info, 1);
        host.Prefs.WriteInt(SaveKeys.Vehicle, 1);
        host.Prefs.WriteInt(SaveKeys.UnlockedLevel, 10);
        host.Prefs.WriteString(SaveKeys.ProfileName, "Bench");
        var probe = new Probe(host);
        host.Start(SceneNames.MainMenu);
        for (int i = 0; i < SettleFrames; i++) probe.Frame();

        var results = new List<Change>[Changes.Length];
        for (int i = 0; i < results.Length; i++) results[i] = new List<Change>();
        // The first round warms the code paths and the scenes' cached data; it is not counted.
        for (int round = 0; round <= rounds; round++)
        {
            var got = Round(host, probe);
            if (got.Count != Changes.Length)
            {
                Console.Error.WriteLine($"round {round}: {got.Count} of {Changes.Length} changes happened; scene now '{host.Scenes.Active.Name}'");
                return 1;
            }
            if (round == 0) continue;
            for (int i = 0; i < got.Count; i++) results[i].Add(got[i]);
        }
        host.Dispose();

        Console.WriteLine($"{rounds} rounds after one of warm-up; medians (min-max) in ms; load {LoadAverage()}");
        Console.WriteLine($"{"change",-32} {"frame",-20} {"teardown",-20} {"build",-20} {"worst frame",-20} collections in the frame");
        foreach (var (name, list) in Changes.Zip(results))
            Console.WriteLine($"{name,-32} {Stat(list, c => c.FrameMs),-20} {Stat(list, c => c.TeardownMs),-20} {Stat(list, c => c.BuildMs),-20} {Stat(list, c => c.WorstMs),-20} {list.Sum(c => c.Collections)} in {list.Count}");
        Console.WriteLine($"{"all: worst",-32} {Stat(results.SelectMany(l => l).ToList(), c => c.FrameMs, max: true),-20} " +
                          $"{Stat(results.SelectMany(l => l).ToList(), c => c.TeardownMs, max: true),-20} {"",-20} {Stat(results.SelectMany(l => l).ToList(), c => c.WorstMs, max: true),-20}");
        return 0;
    }

    private static List<Change> Round(GameHost host, Probe probe)
    {
        var got = new List<Change>();
        void Add(Change? c) { if (c is { } change) got.Add(change); }

        // Main menu → free drive, and free drive's pause → restart and → main menu.
        Add(probe.Change(SceneNames.FreeMode, () => host.Scenes.Find<MainMenu>()!.FreeDrive()));
        probe.Frames(DriveFrames);
        Add(probe.Change(SceneNames.FreeMode, () =>
        {
            var manager = host.Scenes.Find<FreeModeGameManager>()!;
            manager.PauseButton();
            manager.restart();
        }));
        probe.Frames(DriveFrames);
        Add(probe.Change(SceneNames.MainMenu, () =>
        {
            var manager = host.Scenes.Find<FreeModeGameManager>()!;
            manager.PauseButton();
            manager.Menu();
        }));
        probe.Frames(SettleFrames);

        // Level selection → level, then each way a level ends and each way on from the result.
        Add(ToLevel(host, probe));
        probe.Frames(DriveFrames);
        Add(probe.Change(SceneNames.GameOver, () => host.Scenes.Find<GameManagerScript>()!.LevelComplete()));
        probe.Frames(SettleFrames);
        Add(probe.Change(SceneNames.GamePlay, () => host.Scenes.Find<FinalGameOver>()!.Restart()));
        probe.Frames(DriveFrames);
        Add(probe.Change(SceneNames.GameOver, () => host.Scenes.Find<GameManagerScript>()!.LevelFailed()));
        probe.Frames(SettleFrames);
        Add(probe.Change(SceneNames.GamePlay, () => host.Scenes.Find<FinalGameOver>()!.Next()));
        probe.Frames(DriveFrames);
        Add(probe.Change(SceneNames.GameOver, () => host.Scenes.Find<GameManagerScript>()!.mytime = 0f));
        probe.Frames(SettleFrames);
        Add(probe.Change(SceneNames.MainMenu, () => host.Scenes.Find<FinalGameOver>()!.mainMenu()));
        probe.Frames(SettleFrames);

        // The level's pause panel: restart, and back to the main menu.
        // Already measured above: only the way into the level.
        if (ToLevel(host, probe) is null) return got;
        probe.Frames(DriveFrames);
        Add(probe.Change(SceneNames.GamePlay, () =>
        {
            var manager = host.Scenes.Find<GameManagerScript>()!;
            manager.pauseFunction();
            manager.restart();
        }));
        probe.Frames(DriveFrames);
        Add(probe.Change(SceneNames.MainMenu, () =>
        {
            var manager = host.Scenes.Find<GameManagerScript>()!;
            manager.pauseFunction();
            manager.Menu();
        }));
        probe.Frames(SettleFrames);
        return got;
    }

    /// <summary>From the main menu through the showroom to the level selection, and level 9 picked there.</summary>
    private static Change? ToLevel(GameHost host, Probe probe)
    {
        host.Scenes.Find<MainMenu>()!.Play();
        probe.Frames((int)(MainMenu.PlayWait * 60f) + 10);
        host.Scenes.Find<VehicleSelection>()!.NextBtnFun();
        probe.Frames((int)(VehicleSelection.NextWait * 60f) + 10);
        return probe.Change(SceneNames.GamePlay, () =>
        {
            var selection = host.Scenes.Find<Levelselection>()!;
            selection.levelSelect();
            selection.LoadLevel(Level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
    }

    private static string Stat(List<Change> list, Func<Change, double> pick, bool max = false)
    {
        var values = new Samples(list.Select(pick));
        if (values.Count == 0) return "-";
        double shown = max ? values.Max : values.Median;
        return $"{shown:F2} ({values.Min:F2}-{values.Max:F2})";
    }

    private static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    private readonly record struct Change(double FrameMs, double TeardownMs, double BuildMs, double WorstMs, int Collections);

    /// <summary>Runs frames and times the parts of a scene change: the old scene's teardown, the new one's build.</summary>
    private sealed class Probe
    {
        private readonly GameHost _host;
        private readonly HeadlessDriver _driver;
        private long _teardownStart, _buildStart, _started;

        /// <summary>Collections (of any generation) during the last frame.</summary>
        public int LastFrameCollections { get; private set; }

        public Probe(GameHost host)
        {
            _host = host;
            _driver = new HeadlessDriver(host);
            // The old scene stops being live at the start of a change, before its first object goes.
            host.Lifecycle.Deactivated += _ =>
            {
                if (_teardownStart == 0 && !_host.Scenes.Active.IsLive) _teardownStart = Stopwatch.GetTimestamp();
            };
            host.Scenes.SceneStarted += _ => _started = Stopwatch.GetTimestamp();
            var build = typeof(SceneDefinition).GetField("_build", BindingFlags.Instance | BindingFlags.NonPublic)!;
            for (int i = 0; i < host.Scenes.Catalog.Count; i++)
            {
                var def = host.Scenes.Catalog[i];
                var inner = (Action<Scene, PreparedScene>)build.GetValue(def)!;
                build.SetValue(def, new Action<Scene, PreparedScene>((scene, prepared) =>
                {
                    _buildStart = Stopwatch.GetTimestamp();
                    inner(scene, prepared);
                }));
            }
        }

        public double Frame()
        {
            long start = Stopwatch.GetTimestamp();
            bool loading = _host.Scenes.Loading is not null;
            int collections = GC.CollectionCount(0);
            _driver.RunFrame();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            LastFrameCollections = GC.CollectionCount(0) - collections;
            if (loading && ms < PacedFrameMs) Thread.Sleep(TimeSpan.FromMilliseconds(PacedFrameMs - ms));
            return ms;
        }

        public void Frames(int count)
        {
            for (int i = 0; i < count; i++) Frame();
        }

        /// <summary>Presses, runs frames until the scene named starts, then a second more.</summary>
        public Change? Change(string scene, Action press)
        {
            _teardownStart = _buildStart = _started = 0;
            press();
            double worst = 0, changeFrame = 0, teardown = 0, build = 0;
            for (int i = 0; i < 60 * 20; i++)
            {
                double ms = Frame();
                worst = Math.Max(worst, ms);
                if (_started == 0) continue;
                changeFrame = ms;
                int collections = LastFrameCollections;
                teardown = _teardownStart == 0 ? 0 : (_buildStart - _teardownStart) * 1000.0 / Stopwatch.Frequency;
                build = (_started - _buildStart) * 1000.0 / Stopwatch.Frequency;
                if (_host.Scenes.Active.Name != scene)
                {
                    Console.Error.WriteLine($"expected '{scene}', got '{_host.Scenes.Active.Name}'");
                    return null;
                }
                for (int k = 0; k < SettleFrames; k++) worst = Math.Max(worst, Frame());
                return new Change(changeFrame, teardown, build, worst, collections);
            }
            Console.Error.WriteLine($"'{scene}' never started; still in '{_host.Scenes.Active.Name}'");
            return null;
        }
    }
}
