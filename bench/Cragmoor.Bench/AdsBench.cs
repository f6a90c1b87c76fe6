using Cragmoor.Platform.Ads;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Bench;

/// <summary>
/// Headless frames with house ads up, on an empty scene (or a scene of the game, shown through the network directly):
/// two banners shown, an interstitial through its close countdown, a rewarded reel through its countdown and bar.
/// Cost and bytes allocated per frame in each state, once it has settled.
/// </summary>
internal static class AdsBench
{
    public static int Run(string[] args)
    {
        string? scene = args.Length > 0 ? args[0] : null;
        // The cards are painted once a run, off the main thread; how long that takes, cold.
        long paintStart = System.Diagnostics.Stopwatch.GetTimestamp();
        int cards = Cragmoor.Ads.HouseAdCreatives.All(new Cragmoor.Common.GameSettings()).Count;
        Console.WriteLine($"{cards} house-ad cards painted in {System.Diagnostics.Stopwatch.GetElapsedTime(paintStart).TotalMilliseconds:F0} ms (first use)");
        using var folder = new BenchFolder("ads");
        var catalog = scene is null ? new SceneCatalog().Add("Empty", _ => { }) : Cragmoor.CragmoorGame.CreateCatalog();
        var host = BenchHosts.Headless(new HostOptions { VirtualClock = true, DataDirectory = folder.Path, LogToStdErr = false }, catalog);
        Cragmoor.CragmoorGame.Boot(host);
        host.Start(scene);
        if (scene is not null && host.Scenes.Active.Name != scene)
        {
            Console.Error.WriteLine($"no scene '{scene}'");
            return 2;
        }
        var ads = host.Ads;
        Frames(host, 120);

        var small = ads.CreateBanner("test-unit/banner", AdSize.Banner, AdPosition.Top);
        var medium = ads.CreateBanner("test-unit/banner", AdSize.MediumRectangle, AdPosition.BottomLeft);
        small.Load(new AdRequest());
        medium.Load(new AdRequest());
        small.Show();
        medium.Show();
        Frames(host, 180);
        Report("two banners shown", host, 3000);

        var interstitial = ads.CreateInterstitial("test-unit/interstitial");
        interstitial.Load(new AdRequest());
        Frames(host, 120);
        interstitial.Show();
        // Through the countdown digits and past the close button showing at 5 s.
        Frames(host, 30);
        Report("interstitial up, counting down to its close and after", host, 420);
        CloseOnScreen(host);

        var rewarded = ads.CreateRewarded("test-unit/rewarded");
        rewarded.Load(new AdRequest());
        Frames(host, 120);
        bool earned = false;
        rewarded.Show(_ => earned = true);
        Frames(host, 30);
        Report("rewarded reel playing: bar, seconds left, moving picture", host, 780);
        Frames(host, 120);
        Console.WriteLine($"reward earned at the reel's end: {earned}");
        host.Dispose();
        return 0;
    }

    private static void Report(string what, GameHost host, int frames)
    {
        int banners = host.Ads.Banners.Count(b => b.IsVisible && b.IsLoaded);
        string up = host.Ads.OnScreen is { } ad ? ad.Format.ToString() : "no full-screen ad";
        var (costs, allocated) = FrameSampler.Run(host, frames);
        var cost = new Samples(costs);
        Console.WriteLine($"{what}: {frames} frames, mean {cost.Mean:F4} ms, p99 {cost.P99:F4} ms, " +
            $"allocated {allocated} bytes ({allocated / (double)frames:F2} per frame); up: {up}, {banners} banners");
    }

    private static void CloseOnScreen(GameHost host)
    {
        host.Input.HoldKey(Cragmoor.Platform.Input.Key.Escape, true);
        Frames(host, 1);
        host.Input.HoldKey(Cragmoor.Platform.Input.Key.Escape, false);
        Frames(host, 2);
        if (host.Ads.OnScreen is not null) Console.WriteLine("note: the interstitial did not close on Escape");
    }

    private static void Frames(GameHost host, int n)
    {
        for (int i = 0; i < n; i++) host.RunFrame(host.Options.FixedStep);
    }
}
