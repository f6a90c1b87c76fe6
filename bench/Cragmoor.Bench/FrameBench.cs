using Cragmoor.Platform.Hosting;

namespace Cragmoor.Bench;

/// <summary>
/// Headless frames of a real scene of the game: wall-clock cost per frame and bytes allocated per
/// frame once the scene has settled.
/// </summary>
internal static class FrameBench
{
    public static int Run(string[] args)
    {
        string scene = args.Length > 0 ? args[0] : "Main Menu";
        int warmup = 600, measured = 6000;
        using var folder = new BenchFolder("frame");
        var host = BenchHosts.Headless(new HostOptions { VirtualClock = true, DataDirectory = folder.Path, LogToStdErr = false },
            Cragmoor.CragmoorGame.CreateCatalog());
        Cragmoor.CragmoorGame.Boot(host);
        // "frame 'Game Over' complete": the result of a finished level, measured once its count-ups have ended.
        if (args.Length > 1 && args[1] == "complete")
        {
            host.Prefs.WriteString(Cragmoor.Common.SaveKeys.GameOver, Cragmoor.Common.SaveKeys.Outcome.LevelComplete);
            host.Prefs.WriteInt(Cragmoor.Common.SaveKeys.Earning, 150);
            host.Prefs.WriteInt(Cragmoor.Common.SaveKeys.Time, 90);
        }
        host.Start(scene);
        if (host.Scenes.Active.Name != scene)
        {
            Console.Error.WriteLine($"no scene '{scene}'");
            return 2;
        }
        // "frame 'Main Menu' showroom": the menu's Play first, so the measured frames have the showroom up.
        bool showroom = args.Length > 1 && args[1] == "showroom";
        if (showroom) host.Scenes.Find<Cragmoor.Menus.MainMenu>()?.Play();
        float step = host.Options.FixedStep;
        for (int i = 0; i < warmup; i++) host.RunFrame(step);
        if (showroom && host.Scenes.Find<Cragmoor.Menus.VehicleSelection>() is not { IsLive: true })
        {
            Console.Error.WriteLine("the showroom did not come up");
            return 2;
        }
        if (host.Scenes.Active.Name != scene) Console.WriteLine($"note: the scene moved on to '{host.Scenes.Active.Name}' while warming up");

        var (costs, allocated) = FrameSampler.Run(host, measured);
        host.Dispose();

        Console.WriteLine($"scene '{host.Scenes.Active.Name}', {measured} frames after {warmup} of warm-up");
        Console.WriteLine($"frame cost: {new Samples(costs).Describe("F4")}");
        Console.WriteLine($"allocated: {allocated} bytes in all, {allocated / (double)measured:F2} bytes per frame");
        return 0;
    }
}
