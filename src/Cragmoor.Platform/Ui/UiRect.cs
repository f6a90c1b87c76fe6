using System.Numerics;

namespace Cragmoor.Platform.Ui;

/// <summary>
/// Where a UI element sits inside its parent: anchors as fractions of the parent (0,0 top-left, 1,1
/// bottom-right) and offsets in reference pixels of a 1280×720 screen, scaled with the window.
/// </summary>
public readonly record struct UiRect(Vector2 TopLeftFraction, Vector2 BottomRightFraction, Vector2 TopLeftOffset, Vector2 BottomRightOffset)
{
    public static UiRect Fill => new(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    /// <summary>A fixed-size box whose centre sits at an anchor point of the parent, moved by (dx, dy).</summary>
    public static UiRect At(float anchorX, float anchorY, float width, float height, float dx = 0, float dy = 0)
    {
        var a = new Vector2(anchorX, anchorY);
        var half = new Vector2(width / 2, height / 2);
        var d = new Vector2(dx, dy);
        return new UiRect(a, a, d - half, d + half);
    }

    public static UiRect Centered(float width, float height, float dx = 0, float dy = 0) => At(0.5f, 0.5f, width, height, dx, dy);

    /// <summary>Fills the parent less a margin on every side.</summary>
    public static UiRect Inset(float left, float top, float right, float bottom) =>
        new(Vector2.Zero, Vector2.One, new Vector2(left, top), new Vector2(-right, -bottom));

    /// <summary>A band across the parent's top (or bottom, with a negative height).</summary>
    public static UiRect TopBand(float height) => new(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, height));

    public static UiRect BottomBand(float height) => new(new Vector2(0, 1), Vector2.One, new Vector2(0, -height), Vector2.Zero);

    public ScreenRect Resolve(in ScreenRect parent, float scale)
    {
        float x0 = parent.X + TopLeftFraction.X * parent.Width + TopLeftOffset.X * scale;
        float y0 = parent.Y + TopLeftFraction.Y * parent.Height + TopLeftOffset.Y * scale;
        float x1 = parent.X + BottomRightFraction.X * parent.Width + BottomRightOffset.X * scale;
        float y1 = parent.Y + BottomRightFraction.Y * parent.Height + BottomRightOffset.Y * scale;
        return new ScreenRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
