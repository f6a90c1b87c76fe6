using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cragmoor.Desktop.Rendering;

/// <summary>
/// Clears the colour, depth and stencil of the bound framebuffer. PERF: raylib clears colour and depth only;
/// with the window's packed depth and stencil, software GL then rewrites every depth value keeping its
/// stencil bits, a tenth of all its raster work at full HD. Clearing both is one plain fill.
/// </summary>
internal static partial class ScreenClear
{
    private const uint ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;

    private static bool _unavailable;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void Clear(uint mask);

    /// <param name="whole">False clears as raylib does (colour and depth), to measure against.</param>
    public static void Whole(Color color, bool whole = true)
    {
        if (!whole || _unavailable)
        {
            Raylib.ClearBackground(color);
            return;
        }
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        try
        {
            Clear(ColorBit | DepthBit | StencilBit);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            Rlgl.ClearScreenBuffers();
        }
    }
}
