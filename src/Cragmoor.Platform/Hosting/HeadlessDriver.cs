using System.Diagnostics;

namespace Cragmoor.Platform.Hosting;

/// <summary>No window, no sound device: every frame is one fixed step, run as fast as the machine allows.</summary>
public sealed class HeadlessDriver : IFrameDriver
{
    public HeadlessDriver(GameHost host) => Host = host;

    public GameHost Host { get; }
    public bool CloseRequested => false;

    public void RunFrame()
    {
        long start = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrame(Host.Options.FixedStep);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Host.RecordFrameCost((float)Stopwatch.GetElapsedTime(start).TotalMilliseconds, bytes);
    }

    public bool TrySaveScreenshot(string path, out string? error)
    {
        error = "screenshots need a window (run without --headless)";
        return false;
    }
}
