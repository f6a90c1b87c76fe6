using System.Runtime.InteropServices;

namespace Cragmoor.Desktop.Rendering;

/// <summary>
/// Hands the GL the draws so far every few calls. Software GL rasterises only what it has been given, and
/// otherwise starts at the swap, after the whole submission; flushed, its raster threads work while the
/// main thread is still submitting. Every 4 draws flushed too often; 8 to 16 measured best.
/// </summary>
internal static partial class DrawFlush
{
    public const int Every = 12;

    private static int _sinceFlush;
    private static bool _unavailable;

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void Flush();

    /// <summary>Counts one draw call, flushing after every <see cref="Every"/>.</summary>
    public static void Drew()
    {
        if (++_sinceFlush < Every || _unavailable) return;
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
