using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Ads;

/// <summary>
/// Builds a cross-promotion card inside a rectangle of its parent: icon, name, description and a "Get it" button.
/// The card waits in a slot that reveals it a moment after the screen first starts; once revealed, the visible
/// card stays hidden until it draws itself with a catalogue entry. Two shapes: wide (icon beside the text) for a
/// corner, tall (text under the icon) for a narrow column.
/// </summary>
public static class PromoCard
{
    public const float Width = 340f;
    public const float Height = 170f;
    public const float TallWidth = 228f;
    public const float TallHeight = 250f;

    private const float Pad = 16f;
    private static readonly Rgba Fill = new(12, 16, 22, 224);
    private static readonly Rgba Edge = new(214, 118, 44, 140);
    private static readonly Rgba Ink = new(246, 236, 218);
    private static readonly Rgba Body = new(190, 198, 210);

    /// <summary>The wide card, <see cref="Width"/> × <see cref="Height"/> reference pixels.</summary>
    public static MyNativeAD Build(SceneObject parent, UiRect rect)
    {
        var (ad, card) = Shell(parent, rect);
        Label(card, "Tag", "More from the studio", Box(Pad, 9f, Width - 2f * Pad, 22f), 16f, UiKit.Accent);
        ad.uiRawImage = Icon(card, 96f, 14f, 37f);
        ad.uiNameText = Label(card, "Name", "", Box(124f, 30f, Width - 124f - 14f, 32f), 24f, Ink);
        ad.uiDescriptionText = Label(card, "Description", "", Box(124f, 63f, 200f, 58f), 16f, Body, wrap: true, lines: 3);
        GetIt(card, ad, UiRect.At(1f, 1f, 100f, 36f, -64f, -28f));
        return ad;
    }

    /// <summary>
    /// The tall card, <see cref="TallHeight"/> reference pixels high and about <see cref="TallWidth"/> wide; the
    /// texts and the button stretch with the rectangle's width.
    /// </summary>
    public static MyNativeAD BuildTall(SceneObject parent, UiRect rect)
    {
        var (ad, card) = Shell(parent, rect);
        const float icon = 76f;
        ad.uiRawImage = Icon(card, icon, Pad, Pad);
        Label(card, "Tag", "More from the studio", Row(Pad + icon + 12f, Pad, 12f, icon), 16f, UiKit.Accent, wrap: true, lines: 3);
        // The name across the card's width in one line, the description in three under it.
        ad.uiNameText = Label(card, "Name", "", Row(Pad, 100f, Pad, 28f), 22f, Ink);
        ad.uiDescriptionText = Label(card, "Description", "", Row(Pad, 130f, Pad, 58f), 16f, Body, wrap: true, lines: 3);
        GetIt(card, ad, Row(Pad, TallHeight - Pad - 40f, Pad, 40f));
        return ad;
    }

    private static (MyNativeAD Ad, SceneObject Card) Shell(SceneObject parent, UiRect rect)
    {
        var slot = parent.Scene.Create("NativeAdSlot", parent);
        slot.Add<UiPanel>(p =>
        {
            p.Rect = rect;
            p.BlocksPointer = false;
        });
        slot.Add<EnableNativeDelay>();
        var holder = Child(slot, "NativeAd");
        holder.Add<UiPanel>(p =>
        {
            p.Rect = UiRect.Fill;
            p.BlocksPointer = false;
        });
        var card = Child(holder, "Card");
        card.Add<UiPanel>(p =>
        {
            p.Rect = UiRect.Fill;
            p.Color = Fill;
            p.CornerRadius = 18f;
            p.Border = Edge;
            p.BorderWidth = 2f;
        });
        var ad = holder.Add<MyNativeAD>();
        card.SetSwitchedOn(false);
        holder.SetSwitchedOn(false);
        return (ad, card);
    }

    private static UiImage Icon(SceneObject card, float side, float x, float y) =>
        Child(card, "Icon").Add<UiImage>(i =>
        {
            i.Rect = Box(x, y, side, side);
            i.Image = DefaultGameIcon.Image;
            i.KeepsProportions = true;
        });

    private static void GetIt(SceneObject card, MyNativeAD ad, UiRect rect)
    {
        var button = UiKit.Button(card, "GetButton", "Get it", rect);
        button.FontSize = 18f;
        button.CornerRadius = 10f;
        button.Clicked.Bind(ad, nameof(MyNativeAD.OpenURL));
    }

    /// <summary>A box by its top-left corner inside the card.</summary>
    private static UiRect Box(float x, float y, float width, float height) => UiRect.At(0f, 0f, width, height, x + width / 2f, y + height / 2f);

    /// <summary>A band across the card at a height from its top, with margins left and right.</summary>
    private static UiRect Row(float left, float top, float right, float height) =>
        new(System.Numerics.Vector2.Zero, System.Numerics.Vector2.UnitX, new(left, top), new(-right, top + height));

    private static SceneObject Child(SceneObject parent, string name) => parent.Scene.Create(name, parent);

    private static UiLabel Label(SceneObject parent, string name, string text, UiRect rect, float size, Rgba color, bool wrap = false, int lines = 0) =>
        Child(parent, name).Add<UiLabel>(l =>
        {
            l.Rect = rect;
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Align = TextAlign.Left;
            l.Wrap = wrap;
            l.MaxLines = lines;
        });
}
