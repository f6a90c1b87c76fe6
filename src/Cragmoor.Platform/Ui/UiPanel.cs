using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Platform.Ui;

/// <summary>A rectangle that groups elements; with a colour it blocks the pointer by default.</summary>
public sealed class UiPanel : UiElement
{
    public UiPanel() => BlocksPointer = true;

    /// <summary>Outline colour and width in reference pixels (0 = none).</summary>
    public Rgba Border { get; set; } = Rgba.Clear;
    public float BorderWidth { get; set; }
}
