using System.Numerics;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Common;

/// <summary>
/// The game's look: dark translucent panels, rounded buttons, large text on the 1280×720 reference.
/// Every helper makes one child object carrying one element, so scene data stays a plain tree.
/// </summary>
public static class UiKit
{
    public static readonly Rgba Backdrop = new(18, 22, 30);
    public static readonly Rgba PanelFill = new(12, 16, 22, 214);
    public static readonly Rgba PanelEdge = UiPalette.CardEdge;
    public static readonly Rgba Dim = UiPalette.Dim;
    public static readonly Rgba Accent = UiPalette.Accent;
    public static readonly Rgba Secondary = UiPalette.Secondary;
    public static readonly Rgba TitleInk = UiPalette.TitleInk;
    public static readonly Rgba BodyInk = new(214, 220, 228);
    public static readonly Rgba QuietInk = new(150, 160, 174);
    public static readonly Rgba Go = new(70, 168, 92);

    public const float TitleSize = 64f;
    public const float HeadingSize = 40f;
    public const float BodySize = 28f;
    public const float SmallSize = 22f;

    /// <summary>A root element covering the whole screen; higher draw orders lie on top and block what is below.</summary>
    public static UiPanel Screen(Scene scene, string name, Rgba color, int drawOrder = 0, bool blocksPointer = true)
    {
        var obj = scene.Create(name);
        return obj.Add<UiPanel>(p =>
        {
            p.Color = color;
            p.DrawOrder = drawOrder;
            p.BlocksPointer = blocksPointer;
        });
    }

    /// <summary>An invisible grouping element that does not catch the pointer.</summary>
    public static UiPanel Group(SceneObject parent, string name, UiRect rect) =>
        Child(parent, name).Add<UiPanel>(p =>
        {
            p.Rect = rect;
            p.BlocksPointer = false;
        });

    /// <summary>The dark, rounded card that holds a screen's content; the scene shows faintly through it.</summary>
    public static UiPanel Panel(SceneObject parent, string name, UiRect rect) => UiCard.Card(parent, name, rect, PanelFill);

    public static UiLabel Title(SceneObject parent, string name, string text, UiRect rect, float size = TitleSize) =>
        Label(parent, name, text, rect, size, TitleInk);

    public static UiLabel Label(SceneObject parent, string name, string text, UiRect rect, float size = BodySize,
        Rgba? color = null, TextAlign align = TextAlign.Center, bool wrap = false) =>
        UiCard.Label(parent, name, text, rect, size, color ?? BodyInk, align, wrap);

    public static UiButton Button(SceneObject parent, string name, string caption, UiRect rect, bool primary = true) =>
        UiCard.Button(parent, name, caption, rect, primary ? Accent : Secondary);

    /// <summary>A square check box; put its caption in a label beside it.</summary>
    public static UiToggle Toggle(SceneObject parent, string name, UiRect rect, bool on = false)
    {
        var toggle = Child(parent, name).Add<UiToggle>(t =>
        {
            t.Rect = rect;
            t.BoxColor = new Rgba(236, 236, 240);
            t.CheckColor = Go;
        });
        toggle.SetValueSilently(on);
        return toggle;
    }

    public static UiTextField TextField(SceneObject parent, string name, UiRect rect, string placeholder) =>
        Child(parent, name).Add<UiTextField>(f =>
        {
            f.Rect = rect;
            f.Hint = placeholder;
            f.FontSize = 32f;
            f.CornerRadius = 12f;
        });

    /// <summary>A progress bar: a slider with no handle that the player cannot drag.</summary>
    public static UiSlider LoadingBar(SceneObject parent, string name, UiRect rect, float max) =>
        Child(parent, name).Add<UiSlider>(s =>
        {
            s.Rect = rect;
            s.Min = 0f;
            s.Max = max;
            s.ShowHandle = false;
            s.Interactable = false;
            s.Color = new Rgba(255, 255, 255, 40);
            s.FillColor = Accent;
            s.CornerRadius = 10f;
        });

    public static UiImage Image(SceneObject parent, string name, PixelImage image, UiRect rect) =>
        Child(parent, name).Add<UiImage>(i =>
        {
            i.Rect = rect;
            i.Image = image;
        });

    /// <summary>A band along the parent's bottom edge, raised by lift reference pixels.</summary>
    public static UiRect BottomStrip(float height, float lift = 0f) =>
        new(new Vector2(0, 1), Vector2.One, new Vector2(0, -height - lift), new Vector2(0, -lift));

    public static SceneObject Child(SceneObject parent, string name) => UiCard.Child(parent, name);
}
