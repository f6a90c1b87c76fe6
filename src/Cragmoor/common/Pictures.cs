/*
 * Draws the game's pictures pixel by pixel and keeps them for the life of the process. A picture's
 * property gives Cached a key and a generator; the generator runs on the first request, and later
 * requests get the same image, so a change to its pixels would show wherever it is used. The crag
 * and hill strips and the title art share three RidgeLine skylines and the shading in RidgeShade,
 * so their shapes and colours match. Rows count downwards from the top, and FillRect and
 * FillCircle overwrite what is there, so the order of drawing decides what shows.
 */
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Common;

/// <summary>
/// The game's pictures, drawn in code on first use and shared: sky, crag and hill silhouettes that tile
/// sideways (for the intro's parallax), the sun, dust, the truck, the spinner and the title art.
/// </summary>
public static class Pictures
{
    /// <summary>
    /// Shared by all hosts in the process, and a Dictionary cannot take writes from several
    /// threads, so it is touched only under the lock in Cached. Entries are not removed: each
    /// padlock colour asked for adds one.
    /// </summary>
    private static readonly Dictionary<string, PixelImage> Cache = new();

    public static readonly Rgba SkyTop = new(30, 40, 78);
    public static readonly Rgba SkyHorizon = new(238, 146, 86);
    public static readonly Rgba FarCragColor = new(112, 82, 110);
    public static readonly Rgba MidCragColor = new(70, 52, 76);
    public static readonly Rgba NearHillColor = new(38, 32, 42);
    public static readonly Rgba TrackColor = new(92, 66, 48);

    /// <summary>
    /// Heights stay within level plus or minus amplitude, here 0.10 to 0.94 of the strip. Jag
    /// weighs the quick waves, so the outline gets smoother from these crags to the near hills. A
    /// new seed reshapes both the strip and the title art.
    /// </summary>
    private static readonly RidgeLine FarCragLine = new(seed: 11, level: 0.52f, amplitude: 0.42f, jag: 0.16f);
    private static readonly RidgeLine MidCragLine = new(seed: 23, level: 0.50f, amplitude: 0.38f, jag: 0.11f);
    private static readonly RidgeLine NearHillLine = new(seed: 37, level: 0.56f, amplitude: 0.30f, jag: 0.04f);

    /// <summary>
    /// The first text is the cache key and must be unique: two pictures with one key would both get
    /// whichever was drawn first.
    /// </summary>
    public static PixelImage Sky => Cached("sky", () => Gradient("sky", SkyTop, SkyHorizon, 128));
    public static PixelImage FarCrags => Cached("crags-far", () => Ridge("crags-far", 640, 180, FarCragLine, FarCragColor));
    public static PixelImage MidCrags => Cached("crags-mid", () => Ridge("crags-mid", 640, 150, MidCragLine, MidCragColor));
    public static PixelImage NearHills => Cached("hills-near", () => Ridge("hills-near", 640, 110, NearHillLine, NearHillColor));
    public static PixelImage Sun => Cached("sun", () => Disc("sun", 128, new Rgba(255, 222, 160), 0.35f));
    public static PixelImage Dust => Cached("dust", () => Disc("dust", 64, new Rgba(214, 184, 146), 0.9f));
    public static PixelImage Truck => Cached("truck", MakeTruck);
    public static PixelImage Spinner => Cached("spinner", MakeSpinner);

    /// <summary>The splash picture, 5:3 like the reference screen the splash is fitted against.</summary>
    public static PixelImage TitleArt => Cached("title-art", MakeTitleArt);

    /// <summary>A gold coin with a darker rim, for balances and prices.</summary>
    public static PixelImage Coin => Cached("coin", MakeCoin);

    /// <summary>A padlock, over locked levels and vehicles.</summary>
    public static PixelImage Padlock => PadlockIn(UiKit.Accent);

    /// <summary>The padlock with its body in that colour.</summary>
    public static PixelImage PadlockIn(Rgba body) =>
        Cached(body == UiKit.Accent ? "padlock" : $"padlock {body.R},{body.G},{body.B}", () => MakePadlock(body));

    private static PixelImage Cached(string name, Func<PixelImage> make)
    {
        // Held during drawing too, so a second thread asking for the picture waits and gets the
        // same image. If make throws, nothing is stored and the next request tries again.
        lock (Cache)
        {
            if (!Cache.TryGetValue(name, out var image))
            {
                image = make();
                Cache[name] = image;
            }
            return image;
        }
    }

    // ---- generators ----

    private static PixelImage Gradient(string name, Rgba top, Rgba bottom, int height)
    {
        var image = new PixelImage(name, 2, height);
        for (int y = 0; y < height; y++)
        {
            // Dividing by height - 1 gives row 0 exactly the top colour and the last row the
            // bottom one. Height must be at least 2, as 1 would divide zero by zero.
            var c = Rgba.Lerp(top, bottom, y / (float)(height - 1));
            image.SetPixel(0, y, c);
            image.SetPixel(1, y, c);
        }
        return image;
    }

    private static PixelImage Ridge(string name, int width, int height, RidgeLine line, Rgba color)
    {
        var image = new PixelImage(name, width, height);
        for (int x = 0; x < width; x++)
        {
            // Skyline heights run upwards and rows downwards, hence 1 minus: 0.52 in a strip 180
            // high puts the ridge at 0.48 × 180 = 86.4. Dividing x by the full width stops one
            // step short of the period's end, so tiled copies do not double a column.
            float top = (1f - line.Height(x / (float)width)) * height;
            for (int y = 0; y < height; y++)
            {
                var c = RidgeShade(color, y - top, height - top);
                if (c.A > 0) image.SetPixel(x, y, c);
            }
        }
        return image;
    }

    /// <summary>Colour of a silhouette pixel at a depth below its ridge: a lit rim, darker lower down, soft edge.</summary>
    private static Rgba RidgeShade(Rgba color, float depth, float fullDepth)
    {
        // With the ridge at 86.4, row 85 has depth -1.4 and is clear, row 86 has depth -0.4 and
        // cover 0.6, and row 87 is fully covered.
        if (depth < -1f) return Rgba.Clear;
        // The darkening reaches 30% at the foot of the picture: depth 45 of 90 gives 15%. Max
        // avoids dividing by zero when the ridge lies on the bottom edge.
        var c = depth < 3f ? Rgba.Lerp(color, Rgba.White, 0.16f) : Rgba.Lerp(color, Rgba.Black, 0.3f * Math.Clamp(depth / Math.Max(1f, fullDepth), 0f, 1f));
        // Anti-alias the ridge line by how much of the pixel lies below it.
        float cover = Math.Clamp(depth + 1f, 0f, 1f);
        return c.WithAlpha(cover);
    }

    private static PixelImage Disc(string name, int size, Rgba color, float softness)
    {
        var image = new PixelImage(name, size, size);
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
            // Softness is the share of the radius that fades: at 0.35 the disc is solid out to
            // 0.65, half clear at 0.825 and gone at 1. The floor of 0.02 keeps a softness of 0
            // from dividing by zero.
            float a = d >= 1f ? 0f : Math.Clamp((1f - d) / Math.Max(0.02f, softness), 0f, 1f);
            image.SetPixel(x, y, color.WithAlpha(a));
        }
        return image;
    }

    private static PixelImage MakeTruck()
    {
        var image = new PixelImage("truck", 192, 96);
        var body = new Rgba(26, 22, 24);
        var glass = new Rgba(255, 188, 108);
        FillRect(image, 14, 40, 178, 66, body);
        FillRect(image, 10, 46, 14, 60, body);
        // Cab with a raked windscreen.
        for (int y = 14; y < 42; y++)
        {
            // Slopes in whole pixels, from column 150 at row 14 to 168 at row 41. The
            // multiplication must come first, since 2 / 3 alone is 0 in whole numbers.
            int front = 150 + (y - 14) * 2 / 3;
            FillRect(image, 96, y, front, y + 1, body);
        }
        // The windows go on after the cab, which would otherwise paint over them.
        FillRect(image, 104, 20, 128, 36, glass);
        FillRect(image, 134, 20, 150, 36, glass);
        // Roll bar and light bar.
        FillRect(image, 60, 24, 64, 40, body);
        FillRect(image, 60, 24, 98, 28, body);
        FillRect(image, 100, 10, 146, 14, body);
        FillRect(image, 172, 46, 180, 52, glass);
        foreach (int cx in new[] { 50, 146 })
        {
            // Wheels come last so that they cover the body's lower edge; they reach row 70 + 22 =
            // 92 of 96.
            FillCircle(image, cx, 70, 22, body);
            FillCircle(image, cx, 70, 8, new Rgba(110, 104, 100));
        }
        return image;
    }

    private static PixelImage MakeCoin()
    {
        var image = new PixelImage("coin", 64, 64);
        // Painted from the back forwards: radius 25 over radius 30 leaves a rim 5 wide, and the
        // bar covers part of the highlight.
        FillCircle(image, 32, 32, 30, new Rgba(176, 120, 24));
        FillCircle(image, 32, 32, 25, new Rgba(244, 190, 58));
        FillCircle(image, 27, 26, 9, new Rgba(252, 226, 140));
        FillRect(image, 29, 18, 35, 46, new Rgba(206, 146, 36));
        return image;
    }

    private static PixelImage MakePadlock(Rgba body)
    {
        var image = new PixelImage("padlock", 64, 64);
        var steel = new Rgba(226, 230, 236);
        FillCircle(image, 32, 24, 17, steel);
        // Clear replaces the steel rather than blending with it, so this cuts a hole and leaves a
        // ring 7 thick.
        FillCircle(image, 32, 24, 10, Rgba.Clear);
        // Opens the lower half of the ring between the two legs. The body must follow, as it hides
        // what remains of the ring further down.
        FillRect(image, 22, 24, 42, 34, Rgba.Clear);
        FillRect(image, 15, 24, 22, 34, steel);
        FillRect(image, 42, 24, 49, 34, steel);
        FillRect(image, 10, 30, 54, 60, body);
        FillCircle(image, 32, 42, 5, new Rgba(40, 26, 16));
        FillRect(image, 30, 42, 34, 52, new Rgba(40, 26, 16));
        return image;
    }

    private static PixelImage MakeSpinner()
    {
        const int size = 96;
        var image = new PixelImage("spinner", size, size);
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x + 0.5f - r, dy = y + 0.5f - r;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            // Keeps a ring 10 thick, between 34 and 44 pixels from the centre.
            if (d < r - 14f || d > r - 4f) continue;
            // A comet tail: bright at the head, fading over three quarters of a turn.
            float turn = (MathF.Atan2(dy, dx) / MathF.Tau + 1f) % 1f;
            // Turn is 0 at the right and grows clockwise, because y points down. The quarter from
            // right to bottom stays empty; from there alpha climbs from 0 through a third at the
            // left and two thirds at the top to nearly 1 back at the right.
            if (turn < 0.25f) continue;
            image.SetPixel(x, y, UiKit.Accent.WithAlpha((turn - 0.25f) / 0.75f));
        }
        return image;
    }

    private static PixelImage MakeTitleArt()
    {
        const int w = 480, h = 288;
        var image = new PixelImage("title-art", w, h);
        var sunCentre = (x: 336f, y: 150f);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Each pixel is built from the back forwards: sky, sun, three ridges, track. The power
            // keeps the upper sky dark for longer: halfway down the blend is about 0.38, not 0.5.
            var c = Rgba.Lerp(SkyTop, SkyHorizon, MathF.Pow(y / (h - 1f), 1.4f));
            float sd = MathF.Sqrt((x - sunCentre.x) * (x - sunCentre.x) + (y - sunCentre.y) * (y - sunCentre.y));
            // Solid within 30 pixels of the sun's centre, then fading to nothing at 70.
            if (sd < 70f) c = Over(c, new Rgba(255, 224, 168).WithAlpha(Math.Clamp((70f - sd) / 40f, 0f, 1f)));
            float u = x / (float)w;
            c = Over(c, Layer(FarCragLine, FarCragColor, u, y, 0.38f, 0.62f, h));
            // Shows the part of the skyline from 0.2 to 0.9 of its period, stretched across the
            // picture; under one period, it does not repeat in view.
            c = Over(c, Layer(MidCragLine, MidCragColor, u * 0.7f + 0.2f, y, 0.50f, 0.78f, h));
            c = Over(c, Layer(NearHillLine, NearHillColor, u * 0.9f + 0.05f, y, 0.70f, 0.92f, h));
            // The track: a dirt band across the foreground.
            if (y > h * 0.88f) c = Over(c, Rgba.Lerp(TrackColor, Rgba.Black, (y - h * 0.88f) / (h * 0.12f) * 0.5f));
            image.SetPixel(x, y, c);
        }
        return image;
    }

    /// <summary>One silhouette of the title art: its ridge mapped between two heights of the picture.</summary>
    private static Rgba Layer(RidgeLine line, Rgba color, float u, int y, float highest, float lowest, int h)
    {
        // Height 1 lands on highest and 0 on lowest, both shares of h from the top. Far crags at
        // height 0.5 give (0.38 + 0.5 × 0.24) × 288 = 144.
        float top = (highest + (1f - line.Height(u)) * (lowest - highest)) * h;
        return RidgeShade(color, y - top, h - top);
    }

    // ---- drawing ----

    private static Rgba Over(Rgba below, Rgba above)
    {
        float a = above.A / 255f;
        if (a <= 0f) return below;
        // The upper colour's alpha is already used as the blend weight, so both it and the result
        // are made opaque.
        return Rgba.Lerp(below, above.WithAlpha((byte)255), a) with { A = 255 };
    }

    /// <summary>
    /// Stops before x1 and y1, so 14 to 178 is 164 wide. Parts outside the image are cut off.
    /// </summary>
    private static void FillRect(PixelImage image, int x0, int y0, int x1, int y1, Rgba c)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(image.Height, y1); y++)
        for (int x = Math.Max(0, x0); x < Math.Min(image.Width, x1); x++)
            image.SetPixel(x, y, c);
    }

    /// <summary>
    /// Counts the centre pixel, so radius 22 is 45 across. Edges are hard, with no blending.
    /// </summary>
    private static void FillCircle(PixelImage image, int cx, int cy, int radius, Rgba c)
    {
        for (int y = cy - radius; y <= cy + radius; y++)
        for (int x = cx - radius; x <= cx + radius; x++)
        {
            if (x < 0 || y < 0 || x >= image.Width || y >= image.Height) continue;
            int dx = x - cx, dy = y - cy;
            if (dx * dx + dy * dy <= radius * radius) image.SetPixel(x, y, c);
        }
    }

    /// <summary>A skyline made of whole-period sine waves, so it tiles seamlessly sideways.</summary>
    private sealed class RidgeLine
    {
        private readonly int[] _frequency;
        private readonly float[] _amplitude;
        private readonly float[] _phase;
        private readonly float _level;
        private readonly float _scale;

        public RidgeLine(int seed, float level, float amplitude, float jag)
        {
            var rng = new Random(seed);
            const int terms = 9;
            _frequency = new int[terms];
            _amplitude = new float[terms];
            _phase = new float[terms];
            float total = 0f;
            for (int i = 0; i < terms; i++)
            {
                // Whole frequencies make u = 0 and u = 1 meet. The square spreads them out: 1 or 2
                // cycles for the first wave, 65 to 74 for the ninth. Phases draw on the same rng,
                // so adding or reordering a draw changes the skylines.
                _frequency[i] = 1 + i * i + rng.Next(0, 2 + i);
                // The first three waves weigh 1, 1/2 and 1/3 and set the broad shape; at jag 0.16
                // the others run from 0.16 down to 0.06.
                _amplitude[i] = i < 3 ? 1f / (i + 1) : jag * 3f / i;
                _phase[i] = (float)rng.NextDouble() * MathF.Tau;
                total += _amplitude[i];
            }
            _level = level;
            // Dividing by the sum of the weights limits the swing to amplitude even if all waves
            // peak together.
            _scale = amplitude / total;
        }

        /// <summary>Height of the skyline at u (0 to 1 across one period), 0 at the bottom, 1 at the top.</summary>
        public float Height(float u)
        {
            float s = 0f;
            for (int i = 0; i < _frequency.Length; i++) s += _amplitude[i] * MathF.Sin(MathF.Tau * _frequency[i] * u + _phase[i]);
            return Math.Clamp(_level + s * _scale, 0f, 1f);
        }
    }
}
