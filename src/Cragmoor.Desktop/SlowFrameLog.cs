using System.Diagnostics;
using System.Globalization;
using Cragmoor.Desktop.Rendering;

namespace Cragmoor.Desktop;

/// <summary>
/// What a slow frame did, for whoever hunts a hitch: with CRAGMOOR_SLOW_FRAMES=MS every drawn frame over MS
/// milliseconds gets a log line with its update (scripts, physics, UI), the world's and the UI's handing to the GL,
/// the swap (which waits for the rasteriser), what it uploaded, how many methods the main thread compiled in it (their
/// first call) and any collection it held; every method the main thread compiles is named in the log as well.
/// Made on the main thread.
/// </summary>
internal sealed class SlowFrameLog
{
    public const string EnvironmentVariable = "CRAGMOOR_SLOW_FRAMES";

    private readonly Action<string> _log;
    private readonly double _thresholdMs;
    private readonly int[] _collections = new int[3];
    private long _frame;
    private long _compiled;
    private readonly MainThreadCompiles? _compiles;
    private TimeSpan _compiling;

    private SlowFrameLog(Action<string> log, double thresholdMs)
    {
        _log = log;
        _thresholdMs = thresholdMs;
        Count(_collections);
        _compiles = MainThreadCompiles.Start(log);
    }

    /// <summary>Null unless the environment names a threshold; a bad one is logged and ignored.</summary>
    public static SlowFrameLog? FromEnvironment(Action<string> log)
    {
        var text = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrEmpty(text)) return null;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double ms) && ms >= 0)
            return new SlowFrameLog(log, ms);
        log($"{EnvironmentVariable}={text}: not a number of milliseconds; no slow-frame log");
        return null;
    }

    public void Book(long start, long updated, long end, FrameRenderer renderer)
    {
        _frame++;
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        bool collected = gen0 != _collections[0];
        string held = !collected ? "" : gen2 != _collections[2] ? ", a full collection" : gen1 != _collections[1] ? ", a gen1 collection" : ", a young collection";
        Count(_collections);
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var compiling = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        long newlyCompiled = compiled - _compiled;
        double compileMs = (compiling - _compiling).TotalMilliseconds;
        _compiled = compiled;
        _compiling = compiling;
        double total = Ms(start, end);
        if (total < _thresholdMs) return;
        var up = renderer.Uploads;
        _log(string.Create(CultureInfo.InvariantCulture,
            $"slow frame {_frame}: {total:0.0} ms: update {Ms(start, updated):0.0}, world {Ms(updated, renderer.WorldDrawnAt):0.0}, " +
            $"ui {Ms(renderer.WorldDrawnAt, renderer.UiDrawnAt):0.0}, swap {Ms(renderer.UiDrawnAt, end):0.0}; " +
            $"{up.Meshes} meshes up in {Ms(0, up.MeshTicks):0.0} ms, {up.Pictures} pictures in {Ms(0, up.PictureTicks):0.0} ms; " +
            $"{newlyCompiled} methods compiled in {compileMs:0.0} ms{held}"));
    }

    private static void Count(int[] into)
    {
        into[0] = GC.CollectionCount(0);
        into[1] = GC.CollectionCount(1);
        into[2] = GC.CollectionCount(2);
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
}
