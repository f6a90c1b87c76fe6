/*
 * Pixel-space bounds that layout produces and that hit testing and visibility checks read.
 */
using System.Numerics;

namespace Cragmoor.Platform.Ui;

/// <summary>A rectangle on the screen, in pixels, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public float Right => X + Width;
    public float Bottom => Y + Height;

    /// <summary>
    /// Left and top edges count, right and bottom do not, so touching rectangles never both claim a
    /// point.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public bool Overlaps(ScreenRect o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;
}
