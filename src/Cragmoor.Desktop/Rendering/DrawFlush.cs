using System.Runtime.InteropServices;

namespace Cragmoor.Desktop.Rendering;

/// <summary>
/// Can hand the GL the draws so far every few calls. Software GL rasterises only what it has been given, and
/// otherwise starts at the swap, after the whole submission; flushed, its raster threads work while the
/// main thread is still submitting. Every 4 draws flushed too often; 8 to 16 measured best at first, but once
/// the frame's pixels had got cheaper, each flush's waking of the raster threads cost more than the overlap
/// gained (on a shared machine, load 10 to 13: never flushing 0.92 to 0.95 of every 12 at 1920x1080, 0.97 at
/// 1280x720), so the renderer leaves the flushes to the GL unless CRAGMOOR_DRAW_ALTERNATE=flush asks.
/// </summary>
internal static partial class DrawFlush
{
    public const int Every = 12;

    /// <summary>Draws between flushes; none while it is <see cref="int.MaxValue"/>.</summary>
    public static int Interval { get; set; } = int.MaxValue;

    private static int _sinceFlush;
    private static bool _unavailable;

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void Flush();

    /// <summary>Counts one draw call, flushing after every <see cref="Interval"/>.</summary>
    public static void Drew()
    {
        if (++_sinceFlush < Interval || _unavailable) return;
        _sinceFlush = 0;
        try
        {
            Flush();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A GL without the library by that name draws as before, just without the overlap.
            _unavailable = true;
        }
    }
}
