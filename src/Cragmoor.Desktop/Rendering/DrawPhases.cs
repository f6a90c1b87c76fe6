using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Cragmoor.Desktop.Rendering;

/// <summary>
/// Where a drawn frame's time goes, for whoever tunes the renderer: with CRAGMOOR_DRAW_PHASES=1 the GL
/// finishes each phase (sky, shadow, world, UI) before the next begins, so each one's time is its own,
/// and the log gets every phase's median once per <see cref="Window"/> frames, with the bytes the drawing
/// allocated on the main thread over them. The finishes stop
/// rasterising from overlapping submission, so the frame as a whole runs slower while this is on.
/// "shadow" also holds the walk that gathers what to draw, which runs between the sky and the shadow map.
/// </summary>
internal sealed partial class DrawPhases
{
    public const string EnvironmentVariable = "CRAGMOOR_DRAW_PHASES";
    public const int Window = 600;

    public enum Phase { Sky, Shadow, World, Ui }

    private static readonly string[] Names = ["sky", "shadow", "world", "ui"];

    private readonly float[][] _ms;
    private readonly float[] _sorted = new float[Window];
    private readonly Action<string> _log;
    private long _phaseStart;
    private readonly long[] _allocated;
    private long _allocatedMark;
    private int _frame;
    private long _draws;
    private long _triangles;

    private DrawPhases(Action<string> log)
    {
        _log = log;
        _ms = new float[Names.Length][];
        for (int i = 0; i < _ms.Length; i++) _ms[i] = new float[Window];
        _allocated = new long[Names.Length];
    }

    /// <summary>Null unless the environment asks for phase timing.</summary>
    public static DrawPhases? FromEnvironment(Action<string> log) =>
        Environment.GetEnvironmentVariable(EnvironmentVariable) == "1" ? new DrawPhases(log) : null;

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void Finish();

    public void BeginFrame()
    {
        _allocatedMark = GC.GetAllocatedBytesForCurrentThread();
        Finish();
        _phaseStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends a phase: waits for the GL to draw it and books the time since the previous mark.</summary>
    public void End(Phase phase)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Finish();
        long now = Stopwatch.GetTimestamp();
        _ms[(int)phase][_frame] += (float)Stopwatch.GetElapsedTime(_phaseStart, now).TotalMilliseconds;
        _phaseStart = now;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        _allocated[(int)phase] += allocated - _allocatedMark;
        _allocatedMark = allocated;
    }

    /// <summary>Books the world's meshes and triangles drawn this frame.</summary>
    public void Count(int draws, int triangles)
    {
        _draws += draws;
        _triangles += triangles;
    }

    public void EndFrame()
    {
        if (++_frame < Window) return;
        _frame = 0;
        var text = new System.Text.StringBuilder($"draw phases, median time and bytes allocated over {Window} frames:");
        for (int p = 0; p < Names.Length; p++)
        {
            _ms[p].CopyTo(_sorted, 0);
            Array.Sort(_sorted);
            text.Append(CultureInfo.InvariantCulture, $" {Names[p]} {_sorted[Window / 2]:0.00} ms {_allocated[p]} B,");
            Array.Clear(_ms[p]);
            _allocated[p] = 0;
        }
        text.Append(CultureInfo.InvariantCulture, $" drawn {_draws / Window} meshes and {_triangles / Window} triangles a frame");
        _draws = _triangles = 0;
        _log(text.ToString());
    }
}
