using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Platform.Ui;

/// <summary>A line (or wrapped lines) of text.</summary>
public sealed class UiLabel : UiElement
{
    public UiLabel() => Color = Rgba.White;

    public string Text { get; set; } = "";

    /// <summary>Text height in reference pixels.</summary>
    public float FontSize { get; set; } = 28f;

    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Wrap { get; set; }

    /// <summary>With <see cref="Wrap"/>, the most lines drawn (0: all); the last one drawn ends with an ellipsis when there was more.</summary>
    public int MaxLines { get; set; }
    public bool Shadow { get; set; } = true;

    public override string ToString() => Text;
}
