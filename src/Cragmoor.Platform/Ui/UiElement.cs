using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Ui;

/// <summary>
/// Base of everything drawn in screen space. Elements nest through their scene objects: a child's
/// rectangle is resolved inside its nearest UI ancestor's; a root element resolves inside the screen.
/// Later elements draw on top of earlier ones and take the pointer first.
/// </summary>
public abstract class UiElement : Attachment
{
    public UiRect Rect { get; set; } = UiRect.Fill;

    /// <summary>Fill colour; fully transparent draws nothing.</summary>
    public Rgba Color { get; set; } = Rgba.Clear;

    public float CornerRadius { get; set; }

    /// <summary>Whether the element catches the pointer, so what lies below it cannot be clicked.</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>Among root elements, higher orders draw on top.</summary>
    public int DrawOrder { get; set; }

    /// <summary>Resolved this frame, in pixels.</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>1 for opaque; multiplied down the hierarchy.</summary>
    public float Opacity { get; set; } = 1f;

    public float EffectiveOpacity { get; internal set; } = 1f;
}
