using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cragmoor.Desktop.Rendering;

/// <summary>
/// Turns a depth texture into one the GL compares itself, with linear filtering, so a shader reads it as
/// sampler2DShadow: each lookup comes back as a soft 0..1 from four texels. raylib has no call for it.
/// </summary>
internal static partial class DepthCompare
{
    private const uint Texture2D = 0x0DE1;
    private const uint CompareMode = 0x884C;
    private const uint CompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int LessOrEqual = 0x0203;
    private const uint MinFilter = 0x2801;
    private const uint MagFilter = 0x2800;
    private const int Linear = 0x2601;

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static partial void TexParameter(uint target, uint name, int value);

    /// <summary>False when the GL library cannot be reached; the texture is then left as it was.</summary>
    public static bool Enable(uint texture)
    {
        try
        {
            Rlgl.EnableTexture(texture);
            TexParameter(Texture2D, CompareMode, CompareRefToTexture);
            TexParameter(Texture2D, CompareFunc, LessOrEqual);
            TexParameter(Texture2D, MinFilter, Linear);
            TexParameter(Texture2D, MagFilter, Linear);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        finally
        {
            Rlgl.DisableTexture();
        }
    }
}
