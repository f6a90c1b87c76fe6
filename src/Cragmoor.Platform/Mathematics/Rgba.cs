/*
 * Immutable 8-bit colour whose helpers return new values, converting from floats or packed
 * integers.
 */
namespace Cragmoor.Platform.Mathematics;

/// <summary>An 8-bit-per-channel colour.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public Rgba WithAlpha(byte a) => new(R, G, B, a);

    /// <summary>
    /// Clamped before the byte cast, so 1.2 (306) gives 255 instead of wrapping to 50.
    /// </summary>
    public Rgba WithAlpha(float a) => new(R, G, B, (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255));

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // The casts truncate: 0 to 255 at 0.5 gives 127.
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>
    /// Bits above the low 24 are dropped; alpha is 255.
    /// </summary>
    public static Rgba FromHex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
