namespace Cragmoor.Ads;

/// <summary>
/// Builds a cross-promotion card inside a rectangle of its parent: icon, name, description and a "Get it" button.
/// The visible card is the first child and stays hidden until the card draws itself with a catalogue entry.
/// </summary>
public static class PromoCard
{
    public const float Width = 340f;
    public const float Height = 170f;

    public static MyNativeAD Build(SceneObject parent, UiRect rect)
    {
        var holder = parent.Scene.Create("NativeAd", parent);
        holder.Add<UiPanel>(p =>
        {
            p.Rect = rect;
            p.BlocksPointer = false;
        });
        var card = parent.Scene.Create("Card", holder);
        card.Add<UiPanel>(p =>
        {
            p.Rect = UiRect.Fill;
            p.Color = new Rgba(12, 16, 22, 224);
            p.CornerRadius = 18f;
            p.Border = new Rgba(214, 118, 44, 140);
            p.BorderWidth = 2f;
        });
        var ad = holder.Add<MyNativeAD>();
        Label(card, "Tag", "More from the studio", UiRect.At(0f, 0f, 200f, 22f, 116f, 20f), 16f, new Rgba(214, 118, 44));
        ad.uiRawImage = Child(card, "Icon").Add<UiImage>(i =>
        {
            i.Rect = UiRect.At(0f, 0.5f, 96f, 96f, 62f, 0f);
            i.Image = DefaultGameIcon.Image;
            i.PreserveAspect = true;
        });
        ad.uiNameText = Label(card, "Name", "", UiRect.At(0f, 0f, 210f, 32f, 229f, 46f), 24f, new Rgba(246, 236, 218));
        ad.uiDescriptionText = Label(card, "Description", "", UiRect.At(0f, 0f, 200f, 58f, 224f, 92f), 16f, new Rgba(190, 198, 210), wrap: true);
        var button = Cragmoor.Scenes.UiKit.Button(card, "GetButton", "Get it", UiRect.At(1f, 1f, 100f, 36f, -64f, -28f));
        button.FontSize = 18f;
        button.CornerRadius = 10f;
        button.Clicked.Bind(ad, nameof(MyNativeAD.OpenURL));
        card.SetSwitchedOn(false);
        return ad;
    }

    private static SceneObject Child(SceneObject parent, string name) => parent.Scene.Create(name, parent);

    private static UiLabel Label(SceneObject parent, string name, string text, UiRect rect, float size, Rgba color, bool wrap = false) =>
        Child(parent, name).Add<UiLabel>(l =>
        {
            l.Rect = rect;
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Align = TextAlign.Left;
            l.Wrap = wrap;
        });
}
