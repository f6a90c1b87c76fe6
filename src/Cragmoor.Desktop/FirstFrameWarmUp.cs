using Cragmoor.Common;
using Cragmoor.Platform.Mathematics;
using System.Numerics;
using Cragmoor.Ads;
using Cragmoor.Menus;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;
using Cragmoor.Services;

namespace Cragmoor.Desktop;

/// <summary>
/// Runs a scene made of what the splash is made of for a few frames on a throwaway host, on a worker while the
/// window opens, so the game's first frame finds its frame paths compiled: a method compiled at its first call on
/// the main thread stopped that frame for tens of milliseconds. The host has no window, no sound, no web, no data
/// folder and no log on the console; it is dropped afterwards, and nothing of it reaches the player. The splash's
/// ad manager is left out: it keeps its run's manager in a static, which a throwaway must not touch. Then the same
/// worker compiles the desktop program's own methods, the part of a frame no throwaway host runs. Started by
/// <see cref="RuntimeTuning"/>.
/// </summary>
internal static class FirstFrameWarmUp
{
    private const string SceneName = "Warm-up";
    private const int Frames = 4;

    /// <summary>Starts the run on its own thread; the task ends when the throwaway host is gone.</summary>
    public static Task Start(int width, int height)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                Run(width, height);
                // Then the window's own side of a frame, which no throwaway host runs: the window's frame, its input,
                // sound, reminders and drawing. The compiles on the other workers get there too, but on a loaded
                // machine only after the first frame.
                JitWarmUp.CompileOwn(typeof(FirstFrameWarmUp).Assembly);
            }
            catch (Exception e)
            {
                // Only a head start: whatever it did not reach compiles at its first call, as it would anyway.
                Console.Error.WriteLine($"cragmoor: the first frame's warm-up stopped: {e.GetType().Name}: {e.Message}");
            }
            done.SetResult();
        })
        {
            IsBackground = true,
            Name = "first-frame warm-up",
        };
        thread.Start();
        return done.Task;
    }

    /// <summary>The run itself, on the calling thread: what the throwaway host logged.</summary>
    internal static IReadOnlyList<string> Run(int width, int height)
    {
        var catalog = new SceneCatalog().Add(SceneName, Build);
        var options = new HostOptions { VirtualClock = true, LogToStdErr = false, ScreenWidth = width, ScreenHeight = height };
        using var host = Hosts.Create(options, catalog, new HostServices());
        host.Start(SceneName);
        // The inbox's drain, as the house ads' cards are handed over in the game's first frame.
        host.Post(static () => { });
        var driver = new HeadlessDriver(host);
        for (int i = 0; i < Frames; i++) driver.RunFrame();
        // The catalogue's request fails on a worker; on a busy machine its answer may come after those frames.
        // Its end is one of the paths to compile, so wait for it a little, on this worker thread only.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while ((host.Web.InFlight > 0 || host.MainThread.Pending > 0) && waited.ElapsedMilliseconds < 500)
        {
            Thread.Sleep(2);
            driver.RunFrame();
        }
        return host.Log.Drain();
    }

    /// <summary>The splash's camera, art, start-up scripts and loading bar, as its scene builds them.</summary>
    private static void Build(Scene scene)
    {
        scene.Environment.SkyTop = Pictures.SkyTop;
        scene.Environment.SkyHorizon = Pictures.SkyHorizon;
        scene.Environment.FogEnd = 0f;

        var camera = scene.Create("Main Camera");
        camera.LocalPosition = new Vector3(0f, 0f, -10f);
        camera.Add<CameraView>(c =>
        {
            c.Orthographic = true;
            c.OrthographicHeight = 10f;
        });
        var art = scene.Create("Art");
        art.Add<SpriteView>(s =>
        {
            s.Image = Pictures.TitleArt;
            s.Width = 10f * ScreenFit.ReferenceWidth / ScreenFit.ReferenceHeight;
            s.Height = 10f;
        });
        art.Add<Multires>();
        scene.Create("Controller").Add<SplashController>();

        // With no web the download fails at once, through the same request and sequence as the game's.
        var downloader = scene.Create("Downloader");
        downloader.Add<DownloadNativeADS>(d =>
        {
            d.jsonURL = GameSettings.For(scene.Context).CatalogueUrl;
            d.defaultIcon = DefaultGameIcon.Image;
        });
        downloader.Add<KeepForTheRun>();
        scene.Create("Notifications").Add<NotificationSystem>();

        var ui = UiKit.Screen(scene, "Canvas", Rgba.Clear, blocksPointer: false).Owner;
        UiKit.Title(ui, "Title", "Cragmoor", UiRect.At(0.5f, 0.3f, 1000f, 150f), 128f);
        UiKit.Label(ui, "Tagline", "Off-road.", UiRect.At(0.5f, 0.3f, 800f, 50f, 0f, 100f), 32f, UiKit.TitleInk);
        var bar = UiKit.LoadingBar(ui, "Bar", UiRect.At(0.5f, 1f, 720f, 22f, 0f, -72f), 99f);
        bar.Owner.Add<LoadingBarFill>(f =>
        {
            f.Seconds = 5.5f;
            f.EndValue = 99f;
        });
        var percent = UiKit.Label(bar.Owner, "Percent", "1%", UiRect.At(0.5f, 0f, 240f, 40f, 0f, -28f), UiKit.BodySize);
        var text = percent.Owner.Add<TextLoading>();
        bar.Changed.Bind(text, nameof(TextLoading.TextValueCahnge));
    }
}
