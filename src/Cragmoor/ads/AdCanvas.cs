/*
 * Draws into one PixelImage held by the canvas, with callers giving positions in units that _scale
 * turns into pixels. Disc, Line, Polygon and Rect only describe an inside test and a bounding box
 * for Shape, which shares Box for clipping and Blend for mixing with Glow and Paint. Calls layer
 * in order: Sky overwrites its rows outright, so it belongs before whatever should show on top,
 * while the other drawing calls mix with what is already there. Icon reads the picture as it
 * stands, so it is called once the drawing is finished, and Done hands the picture over.
 */
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Ads;

/// <summary>
/// A small painter for the house-ad pictures: gradients, soft glows and shapes given as an inside test, each edge
/// smoothed by sampling the pixel four times. Used once per picture at start-up, never per frame.
/// </summary>
internal sealed class AdCanvas
{
    /// <summary>
    /// Offsets within one pixel, at the centres of its four quarters. Shape and Paint divide their
    /// hits by 4, so that divisor must change along with the number of entries.
    /// </summary>
    private static readonly (float x, float y)[] Samples = { (0.25f, 0.25f), (0.75f, 0.25f), (0.25f, 0.75f), (0.75f, 0.75f) };

    private readonly float _scale;

    /// <summary>Drawn in <paramref name="width"/> × <paramref name="height"/> units, each <paramref name="scale"/> pixels.</summary>
    public AdCanvas(string name, int width, int height, float scale = 1f)
    {
        _scale = scale;
        Width = width;
        Height = height;
        Image = new PixelImage(name, (int)(width * scale), (int)(height * scale));
    }

    public PixelImage Image { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Top to bottom; <paramref name="curve"/> above 1 keeps the top colour longer.</summary>
    public void Sky(Rgba top, Rgba bottom, float curve = 1f, float fromY = 0f, float toY = -1f)
    {
        // A negative toY stands for the bottom of the canvas.
        float end = toY < 0 ? Height : toY;
        for (int py = (int)(fromY * _scale); py < Math.Min(Image.Height, (int)MathF.Ceiling(end * _scale)); py++)
        {
            float y = (py + 0.5f) / _scale;
            // The row centre becomes a share from 0 to 1, then is raised to curve: halfway down
            // with curve 2 gives 0.25, still three quarters top colour. The floor of 1 keeps an
            // empty range from dividing by zero.
            var c = Rgba.Lerp(top, bottom, MathF.Pow(Math.Clamp((y - fromY) / Math.Max(1f, end - fromY), 0f, 1f), curve));
            for (int x = 0; x < Image.Width; x++) Image.SetPixel(x, py, c);
        }
    }

    /// <summary>A soft light: full at the centre, fading to nothing at the radius.</summary>
    public void Glow(float cx, float cy, float radius, Rgba color, float strength = 1f)
    {
        Box(cx - radius, cy - radius, cx + radius, cy + radius, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            float dx = (x + 0.5f) / _scale - cx, dy = (y + 0.5f) / _scale - cy;
            float d = MathF.Sqrt(dx * dx + dy * dy) / radius;
            if (d >= 1f) continue;
            // Squared falloff: half the radius out leaves a quarter of the strength. The colour's
            // own alpha plays no part here, so strength alone sets the opacity.
            float a = (1f - d) * (1f - d) * strength;
            Blend(x, y, color, a);
        }
    }

    /// <summary>Fills where <paramref name="inside"/> holds, inside the box, blending the colour by coverage.</summary>
    public void Shape(float left, float top, float right, float bottom, Func<float, float, bool> inside, Rgba color)
    {
        Box(left, top, right, bottom, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            int hits = 0;
            foreach (var (sx, sy) in Samples)
                if (inside((x + sx) / _scale, (y + sy) / _scale)) hits++;
            // Coverage times the colour's alpha: three hits with alpha 128 blend at about 0.38.
            if (hits > 0) Blend(x, y, color, hits / 4f * (color.A / 255f));
        }
    }

    /// <summary>Fills where <paramref name="shade"/> gives a colour (clear for outside), with smoothed edges.</summary>
    public void Paint(float left, float top, float right, float bottom, Func<float, float, Rgba> shade)
    {
        Box(left, top, right, bottom, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            int hits = 0;
            Rgba first = Rgba.Clear;
            foreach (var (sx, sy) in Samples)
            {
                var c = shade((x + sx) / _scale, (y + sy) / _scale);
                if (c.A == 0) continue;
                // The first sample that hits colours the whole pixel; the others add coverage
                // only, so colours meeting inside a pixel are not averaged.
                if (hits++ == 0) first = c;
            }
            if (hits > 0) Blend(x, y, first, hits / 4f * (first.A / 255f));
        }
    }

    /// <summary>Everything below a skyline, darker further down.</summary>
    public void Ground(Func<float, float> skyline, Rgba color, float darken = 0.35f)
    {
        var rim = Rgba.Lerp(color, Rgba.White, 0.14f);
        for (int px = 0; px < Image.Width; px++)
        {
            // PERF: the skyline once per column, the edge smoothed by how much of each pixel lies below it.
            float top = skyline((px + 0.5f) / _scale) * _scale;
            // A skyline above the picture starts at row 0; one below it leaves the column
            // untouched.
            int from = Math.Max(0, (int)MathF.Floor(top));
            float span = Math.Max(1f, Image.Height - top);
            for (int py = from; py < Image.Height; py++)
            {
                // With top at 10.3, row 10 is covered 0.7 and row 11 fully.
                float cover = Math.Clamp(py + 1 - top, 0f, 1f);
                float below = py + 0.5f - top;
                // The first 1.5 units under the skyline get the lighter rim; below that the colour
                // nears the full darken share at the bottom row.
                var c = below < 1.5f * _scale ? rim : Rgba.Lerp(color, Rgba.Black, darken * below / span);
                Blend(px, py, c, cover);
            }
        }
    }

    public void Disc(float cx, float cy, float r, Rgba color) =>
        Shape(cx - r, cy - r, cx + r, cy + r, (x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r, color);

    /// <summary>A thick line with round ends.</summary>
    public void Line(float ax, float ay, float bx, float by, float width, Rgba color)
    {
        float r = width / 2f;
        Shape(MathF.Min(ax, bx) - r, MathF.Min(ay, by) - r, MathF.Max(ax, bx) + r, MathF.Max(ay, by) + r,
            (x, y) => SegmentDistance(x, y, ax, ay, bx, by) <= r, color);
    }

    /// <summary>
    /// Takes corners as x, y pairs in one flat array, so the count must be even; the last corner
    /// joins back to the first.
    /// </summary>
    public void Polygon(Rgba color, params float[] xy)
    {
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        for (int i = 0; i < xy.Length; i += 2)
        {
            left = MathF.Min(left, xy[i]);
            right = MathF.Max(right, xy[i]);
            top = MathF.Min(top, xy[i + 1]);
            bottom = MathF.Max(bottom, xy[i + 1]);
        }
        Shape(left, top, right, bottom, (x, y) => InPolygon(xy, x, y), color);
    }

    /// <summary>
    /// Left and top edges count as inside, right and bottom do not, so two rectangles sharing an
    /// edge never both claim a sample on it.
    /// </summary>
    public void Rect(float x0, float y0, float x1, float y1, Rgba color) =>
        Shape(x0, y0, x1, y1, (x, y) => x >= x0 && x < x1 && y >= y0 && y < y1, color);

    /// <summary>A square icon cut from the picture around a point, with rounded corners.</summary>
    public PixelImage Icon(string name, float cx, float cy, float side, int size = 160)
    {
        var icon = new PixelImage(name, size, size);
        float radius = size * 0.2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Nearest point of the square inset by the corner radius. Along straight sides the
            // distance stays below the radius, so only corners are cut: at size 160 the radius is
            // 32, and the corner pixel, about 44.5 away, is skipped.
            float ex = Math.Clamp(x + 0.5f, radius, size - radius), ey = Math.Clamp(y + 0.5f, radius, size - radius);
            float d = MathF.Sqrt((x + 0.5f - ex) * (x + 0.5f - ex) + (y + 0.5f - ey) * (y + 0.5f - ey));
            float cover = Math.Clamp(radius - d + 0.5f, 0f, 1f);
            if (cover <= 0f) continue;
            // Maps the icon pixel's centre to the source square in units, then to source pixels.
            float u = (cx - side / 2 + (x + 0.5f) / size * side) * _scale, v = (cy - side / 2 + (y + 0.5f) / size * side) * _scale;
            icon.SetPixel(x, y, Sample(u, v).WithAlpha(cover));
        }
        icon.MarkChanged();
        return icon;
    }

    /// <summary>
    /// Returns the canvas's own image, not a copy, so later drawing would still alter it.
    /// </summary>
    public PixelImage Done()
    {
        Image.MarkChanged();
        return Image;
    }

    /// <summary>
    /// Nearest pixel without smoothing; positions outside the picture take the closest edge pixel,
    /// so an icon may reach past the border.
    /// </summary>
    private Rgba Sample(float u, float v)
    {
        int x = Math.Clamp((int)u, 0, Image.Width - 1), y = Math.Clamp((int)v, 0, Image.Height - 1);
        return Image.GetPixel(x, y);
    }

    /// <summary>
    /// The colour's alpha is replaced by 255, so callers must fold it into the alpha argument if it
    /// is to count. The result is written opaque whatever lay below.
    /// </summary>
    private void Blend(int x, int y, Rgba color, float alpha)
    {
        if (alpha <= 0f) return;
        var below = Image.GetPixel(x, y);
        var c = Rgba.Lerp(below, color with { A = 255 }, Math.Min(1f, alpha));
        Image.SetPixel(x, y, c with { A = 255 });
    }

    /// <summary>
    /// Turns a box in units into pixel bounds clipped to the image, with x1 and y1 exclusive. At
    /// scale 2, left 1.2 and right 3.1 give columns 2 up to 8. A box wholly outside gives an empty
    /// loop.
    /// </summary>
    private void Box(float left, float top, float right, float bottom, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Max(0, (int)MathF.Floor(left * _scale));
        y0 = Math.Max(0, (int)MathF.Floor(top * _scale));
        x1 = Math.Min(Image.Width, (int)MathF.Ceiling(right * _scale) + 1);
        y1 = Math.Min(Image.Height, (int)MathF.Ceiling(bottom * _scale) + 1);
    }

    private static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        float vx = bx - ax, vy = by - ay;
        float len = vx * vx + vy * vy;
        // Clamping t to the segment makes the round ends: from (0,0) to (10,0), the point (13,4)
        // measures to the end, giving 5. A line of no length measures to its start and draws a
        // dot.
        float t = len <= 0f ? 0f : Math.Clamp(((px - ax) * vx + (py - ay) * vy) / len, 0f, 1f);
        float dx = px - (ax + vx * t), dy = py - (ay + vy * t);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>
    /// Even-odd rule: each edge crossed to the right of the point flips the answer, so areas a
    /// polygon overlaps twice count as outside.
    /// </summary>
    private static bool InPolygon(float[] xy, float x, float y)
    {
        bool inside = false;
        int n = xy.Length / 2;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            float xi = xy[2 * i], yi = xy[2 * i + 1], xj = xy[2 * j], yj = xy[2 * j + 1];
            // The first test passes only when the edge's ends lie on different sides of y, which
            // skips level edges and keeps yj - yi from being zero.
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }
}
