using System.Numerics;
using Cragmoor.Platform.Mathematics;
using Raylib_cs;

namespace Cragmoor.Desktop.Rendering;

/// <summary>Conversions at the boundary between our types and raylib's.</summary>
internal static class RaylibConvert
{
    public static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    public static Color ToColor(Rgba c, float opacity)
    {
        float a = c.A * Math.Clamp(opacity, 0f, 1f);
        return new Color(c.R, c.G, c.B, (byte)(a + 0.5f));
    }

    public static Vector3 ToVector3(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public static Vector4 ToVector4(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>raylib keeps matrices transposed relative to System.Numerics (column vectors).</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}
