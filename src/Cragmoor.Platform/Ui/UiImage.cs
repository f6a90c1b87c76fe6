using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Rendering;

namespace Cragmoor.Platform.Ui;

/// <summary>A picture, tinted by Color (white shows it as it is).</summary>
public sealed class UiImage : UiElement
{
    public UiImage() => Color = Rgba.White;

    public PixelImage? Image { get; set; }

    /// <summary>Keeps the picture's proportions inside the rectangle.</summary>
    public bool KeepsProportions { get; set; }

    /// <summary>Turns the picture about its centre, in degrees clockwise.</summary>
    public float RotationDegrees { get; set; }
}
