using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Modelling;

/// <summary>Colour helpers shared by every model: the moor's ground, props and vehicles.</summary>
internal static class Palette
{
    /// <summary>The colour scaled by a brightness factor, clamped per channel; alpha kept.</summary>
    public static Rgba Shade(Rgba color, float factor) => new(
        (byte)Math.Clamp((int)(color.R * factor), 0, 255),
        (byte)Math.Clamp((int)(color.G * factor), 0, 255),
        (byte)Math.Clamp((int)(color.B * factor), 0, 255),
        color.A);
}
