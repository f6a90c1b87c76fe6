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

    /// <summary>
    /// Shows only the disc inscribed in the rectangle; the picture fills the rectangle and turns within the disc,
    /// so its corners never show outside it (a map that turns under a fixed round frame).
    /// </summary>
    public bool Round { get; set; }
}
