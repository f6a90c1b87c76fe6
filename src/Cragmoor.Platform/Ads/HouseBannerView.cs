using System.Numerics;
using Cragmoor.Platform.Device;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;

namespace Cragmoor.Platform.Ads;

/// <summary>
/// What a banner draws: a card of the size a phone gives it, in points (<see cref="HouseAdNetwork.PixelsPerPoint"/>),
/// at its position on the window's edge. The small banner is one row (icon, title, line, button); the medium rectangle
/// puts the picture above them. Over the game and under its dialogs.
/// </summary>
internal sealed class HouseBannerView
{
    /// <summary>Over the game's screens, under its dialogs (25 and up).</summary>
    public const int DrawOrder = 20;

    private static readonly Rgba Card = new(250, 250, 252);
    private static readonly Rgba Edge = new(0, 0, 0, 60);
    private static readonly Rgba Ink = new(28, 30, 36);
    private static readonly Rgba SoftInk = new(96, 102, 114);
    private static readonly Rgba DarkInk = new(40, 30, 0);

    private readonly HouseBanner _banner;
    private readonly SceneContext _context;
    private readonly SceneObject _root;
    private readonly UiPanel _card;
    private readonly UiImage? _picture;
    private readonly UiImage _icon;
    private readonly UiLabel _headline;
    private readonly UiLabel _line;
    private readonly UiButton _action;
    private readonly UiPanel _badgePanel;
    private readonly UiLabel _badge;
    private readonly List<Placed> _placed = new();
    private readonly float _width, _height;

    public HouseBannerView(HouseBanner banner, SceneContext context)
    {
        _banner = banner;
        _context = context;
        _width = Math.Max(1, banner.Size.Width);
        _height = Math.Max(1, banner.Size.Height);
        var scene = context.Scenes.Kept;
        _root = scene.Create("HouseBanner " + banner.Unit);
        _card = _root.Add<UiPanel>(p =>
        {
            p.Color = Card;
            p.Border = Edge;
            p.BorderWidth = 1f;
            p.DrawOrder = DrawOrder;
        });
        var handlers = _root.Add<HouseAdPanel>(h => h.Opening = banner.Click);
        var area = scene.Create("ClickArea", _root).Add<UiButton>(b =>
        {
            b.Color = Rgba.Clear;
            b.Focusable = false;
        });
        area.Clicked.Bind(handlers, nameof(HouseAdPanel.Open));
        Place(area, 0, 0, _width, _height);

        bool tall = _height >= 150;
        if (tall)
        {
            // Medium rectangle: the picture across the top, 16:9, then the title row and a full-width button.
            float pictureHeight = MathF.Min(_height - 80f, _width * 9f / 16f);
            _picture = scene.Create("Picture", _root).Add<UiImage>();
            Place(_picture, 0, 0, _width, pictureHeight);
            float row = pictureHeight + 6f;
            _icon = scene.Create("Icon", _root).Add<UiImage>(i => i.KeepsProportions = true);
            Place(_icon, 8, row, 32, 32);
            _headline = Label(scene, "Headline", Ink);
            Place(_headline, 48, row - 1, _width - 56, 19, font: 15f);
            _line = Label(scene, "Line", SoftInk);
            Place(_line, 48, row + 18, _width - 56, 15, font: 11f);
            _action = Button(scene, handlers);
            float buttonTop = row + 40f;
            Place(_action, 8, buttonTop, _width - 16, MathF.Max(20f, _height - buttonTop - 6f), font: 14f, radius: 6f);
        }
        else
        {
            // Small banner: one row.
            float inner = _height - 10f;
            _icon = scene.Create("Icon", _root).Add<UiImage>(i => i.KeepsProportions = true);
            Place(_icon, 5, 5, inner, inner);
            float textX = inner + 13f, buttonWidth = 74f;
            _headline = Label(scene, "Headline", Ink);
            Place(_headline, textX, _height * 0.5f - 18f, _width - textX - buttonWidth - 12f, 19, font: 14f);
            _line = Label(scene, "Line", SoftInk);
            Place(_line, textX, _height * 0.5f + 1f, _width - textX - buttonWidth - 12f, 15, font: 10.5f);
            _action = Button(scene, handlers);
            Place(_action, _width - buttonWidth - 6f, _height * 0.5f - 15f, buttonWidth, 30, font: 13f, radius: 15f);
        }
        var badge = scene.Create("Badge", _root);
        _badgePanel = badge.Add<UiPanel>(p =>
        {
            p.Color = HouseAdNetwork.DefaultMarkFill;
            p.BlocksPointer = false;
        });
        _badge = scene.Create("BadgeText", badge).Add<UiLabel>(l =>
        {
            l.Color = HouseAdNetwork.DefaultMarkInk;
            l.Shadow = false;
        });
        bool test = HouseAdNetwork.IsTestUnit(banner.Unit);
        _badge.Text = test ? "Test ad" : "Ad";
        Place(_badgePanel, 0, 0, test ? 40f : 18f, 12f, radius: 2f);
        _placed.Add(new Placed(_badge, 0, 0, 0, 0, 8.5f, 0, Fill: true));
        _root.SetSwitchedOn(false);
        Layout();
    }

    public bool IsBuilt => !_root.IsDestroyed;

    public bool IsOn => _root.IsSwitchedOn && !_root.IsDestroyed;

    /// <summary>The card's rectangle on the window, in pixels, as of the last layout.</summary>
    public ScreenRect ScreenRect => _card.ScreenRect;

    public void PaintMark(Rgba fill, Rgba ink)
    {
        _badgePanel.Color = fill;
        _badge.Color = ink;
    }

    public void Show(AdCreative creative)
    {
        if (_picture is not null) _picture.Image = creative.Picture;
        _icon.Image = creative.Icon ?? creative.Picture;
        _headline.Text = creative.Headline;
        _line.Text = creative.Line;
        _action.Caption = creative.CallToAction;
        _action.Color = creative.Accent;
        _action.TextColor = (creative.Accent.R * 30 + creative.Accent.G * 59 + creative.Accent.B * 11) / 100 > 150 ? DarkInk : Rgba.White;
        _root.SetSwitchedOn(true);
    }

    public void Hide() => _root.SetSwitchedOn(false);

    /// <summary>Sizes and places everything for the window as it is now; run again when the window changes size.</summary>
    public void Layout()
    {
        int w = _context.Device.ScreenWidth, h = _context.Device.ScreenHeight;
        float pixelsPerPoint = HouseAdNetwork.PixelsPerPoint(w, h);
        float uiScale = MathF.Min(w / UiSystem.ReferenceWidth, h / UiSystem.ReferenceHeight);
        // UI offsets are reference pixels; a point is this many of them here.
        float k = pixelsPerPoint / uiScale;
        _card.Rect = Anchored(_banner.Position, _width * k, _height * k);
        for (int i = 0; i < _placed.Count; i++)
        {
            var p = _placed[i];
            if (!p.Fill)
            {
                var min = new Vector2(p.X, p.Y) * k;
                p.Element.Rect = new UiRect(Vector2.Zero, Vector2.Zero, min, min + new Vector2(p.Width, p.Height) * k);
            }
            p.Element.CornerRadius = p.Radius * k;
            switch (p.Element)
            {
                case UiLabel label: label.FontSize = p.Font * k; break;
                case UiButton button: button.FontSize = p.Font * k; break;
            }
        }
    }

    /// <summary>The card's place on the window for a position, in reference pixels: flush with the edges, as on a phone.</summary>
    public static UiRect Anchored(AdPosition position, float width, float height)
    {
        var anchor = position switch
        {
            AdPosition.Top => new Vector2(0.5f, 0f),
            AdPosition.Bottom => new Vector2(0.5f, 1f),
            AdPosition.TopLeft => new Vector2(0f, 0f),
            AdPosition.TopRight => new Vector2(1f, 0f),
            AdPosition.BottomLeft => new Vector2(0f, 1f),
            AdPosition.BottomRight => new Vector2(1f, 1f),
            _ => new Vector2(0.5f, 0.5f),
        };
        var size = new Vector2(width, height);
        var min = -anchor * size;
        return new UiRect(anchor, anchor, min, min + size);
    }

    private void Place(UiElement element, float x, float y, float width, float height, float font = 0f, float radius = 0f) =>
        _placed.Add(new Placed(element, x, y, width, height, font, radius, Fill: false));

    private UiLabel Label(Scene scene, string name, Rgba color) => scene.Create(name, _root).Add<UiLabel>(l =>
    {
        l.Align = TextAlign.Left;
        l.Color = color;
        l.Shadow = false;
    });

    private UiButton Button(Scene scene, HouseAdPanel handlers)
    {
        var button = scene.Create("Action", _root).Add<UiButton>(b => b.Focusable = false);
        button.Clicked.Bind(handlers, nameof(HouseAdPanel.Open));
        return button;
    }

    /// <summary>An element's box in points inside the card (or filling its parent), its text size and corner radius.</summary>
    private readonly record struct Placed(UiElement Element, float X, float Y, float Width, float Height, float Font, float Radius, bool Fill);
}
