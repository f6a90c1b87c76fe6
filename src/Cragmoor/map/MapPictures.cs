using System.Numerics;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Maps;

/// <summary>The map's small pictures: the vehicle's arrow and the finish's chequers, each made once.</summary>
public static class MapPictures
{
    private static readonly Lazy<PixelImage> ArrowPicture = new(() => MakeArrow("map arrow"));
    private static readonly Lazy<PixelImage> FinishPicture = new(MakeFinish);

    /// <summary>An arrow pointing up, white with a dark edge: tint it (white shows it as it is).</summary>
    public static PixelImage Arrow => ArrowPicture.Value;

    /// <summary>A chequered square with a white edge.</summary>
    public static PixelImage Finish => FinishPicture.Value;

    private static PixelImage MakeArrow(string name)
    {
        const int size = 64;
        var image = new PixelImage(name, size, size);
        // Longer than wide, with a shallow notch at its back: which way it points reads at 20 px, its back never
        // passing for a second tip.
        Vector2[] outline = { new(32f, 2f), new(53f, 61f), new(32f, 51f), new(11f, 61f) };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Distance inside the outline in pixels (negative outside): the outer 4 are the dark edge.
                float inside = Inside(p, outline);
                if (inside <= -1f) continue;
                float cover = Math.Clamp(inside + 1f, 0f, 1f);
                var ink = inside > 4f ? Rgba.White : new Rgba(20, 20, 24);
                image.SetPixel(x, y, ink.WithAlpha((byte)(255 * cover)));
            }
        return image;
    }

    /// <summary>How far a point lies inside a polygon, in pixels: its distance to the nearest side, negative outside.</summary>
    private static float Inside(Vector2 p, Vector2[] polygon)
    {
        float nearest = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            Vector2 a = polygon[j], b = polygon[i];
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            nearest = MathF.Min(nearest, Vector2.Distance(p, a + ab * t));
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * ab.X) inside = !inside;
        }
        return inside ? nearest : -nearest;
    }

    private static PixelImage MakeFinish()
    {
        const int size = 40, edge = 4, squares = 4;
        var image = new PixelImage("map finish", size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool rim = x < edge || y < edge || x >= size - edge || y >= size - edge;
                int cell = (size - 2 * edge) / squares;
                bool dark = ((x - edge) / cell + (y - edge) / cell) % 2 == 1;
                image.SetPixel(x, y, rim ? Rgba.White : dark ? new Rgba(16, 16, 18) : new Rgba(240, 240, 240));
            }
        return image;
    }
}
