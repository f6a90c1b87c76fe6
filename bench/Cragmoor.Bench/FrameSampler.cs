using System.Diagnostics;
using Cragmoor.Platform.Hosting;

namespace Cragmoor.Bench;

/// <summary>Runs frames of a host and records each one's wall-clock cost and the bytes the main thread allocated.</summary>
internal static class FrameSampler
{
    public static (double[] costs, long allocated) Run(GameHost host, int frames)
    {
        float step = host.Options.FixedStep;
        var costs = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t = Stopwatch.GetTimestamp();
            host.RunFrame(step);
            costs[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        return (costs, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
