using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Ui;

/// <summary>
/// The parts a dialog is built from: the dimmed cover, a rounded card with a faint edge, its labels and buttons.
/// Every helper makes one child object carrying one element, so scene data stays a plain tree.
/// </summary>
public static class UiCard
{
    public const float CornerRadius = 22f;
    public const float ButtonCornerRadius = 18f;

    public static SceneObject Child(SceneObject parent, string name) => parent.Scene.Create(name, parent);

    /// <summary>Dims the whole screen under the object's dialog; higher draw orders lie on top.</summary>
    public static UiPanel Cover(SceneObject obj, int drawOrder = 0) =>
        obj.Add<UiPanel>(p =>
        {
            p.Color = UiPalette.Dim;
            p.DrawOrder = drawOrder;
        });

    public static UiPanel Card(SceneObject parent, string name, UiRect rect, Rgba? fill = null, float cornerRadius = CornerRadius) =>
        Child(parent, name).Add<UiPanel>(p =>
        {
            p.Rect = rect;
            p.Color = fill ?? UiPalette.CardFill;
            p.CornerRadius = cornerRadius;
            p.Border = UiPalette.CardEdge;
            p.BorderWidth = 2f;
        });

    public static UiLabel Label(SceneObject parent, string name, string text, UiRect rect, float size, Rgba color,
        TextAlign align = TextAlign.Center, bool wrap = false, bool shadow = true) =>
        Child(parent, name).Add<UiLabel>(l =>
        {
            l.Rect = rect;
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Align = align;
            l.Wrap = wrap;
            l.Shadow = shadow;
        });

    public static UiButton Button(SceneObject parent, string name, string caption, UiRect rect, Rgba color,
        float fontSize = 30f, Rgba? ink = null) =>
        Child(parent, name).Add<UiButton>(b =>
        {
            b.Rect = rect;
            b.Caption = caption;
            b.FontSize = fontSize;
            b.Color = color;
            if (ink is { } i) b.TextColor = i;
            b.CornerRadius = ButtonCornerRadius;
        });
}
