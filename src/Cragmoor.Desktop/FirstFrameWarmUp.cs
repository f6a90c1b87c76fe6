using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Scenes;
using Cragmoor.Scenes;

namespace Cragmoor.Desktop;

/// <summary>
/// Runs the splash's scene for a few frames on a throwaway host, on a worker while the
/// window opens, so the game's first frame finds its frame paths compiled: a method compiled at its first call on
/// the main thread stopped that frame for tens of milliseconds. The host has no window, no sound, no web, no data
/// folder and no log on the console; it is dropped afterwards, and nothing of it reaches the player. The splash's
/// ad manager is left out, so no ad network starts for a host no one sees. Then the same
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
        var catalog = new SceneCatalog().Add(SceneName, static scene => SplashScene.Build(scene, startsAds: false));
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
}
