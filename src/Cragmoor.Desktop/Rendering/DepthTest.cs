using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cragmoor.Desktop.Rendering;

/// <summary>Switches the depth test between raylib's less-or-equal and strictly less (raylib has no call for it).</summary>
internal static partial class DepthTest
{
    private const uint Less = 0x0201, LessOrEqual = 0x0203;

    private static bool _unavailable;

    [LibraryImport("libGL.so.1", EntryPoint = "glDepthFunc")]
    private static partial void DepthFunc(uint func);

    /// <summary>Strict: a surface drawn again at the same depth leaves the pixels it drew first.</summary>
    public static void Strict(bool strict)
    {
        if (_unavailable) return;
        Rlgl.DrawRenderBatchActive();
        try
        {
            DepthFunc(strict ? Less : LessOrEqual);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
        }
    }
}
