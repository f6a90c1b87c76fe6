/*
 * Supplies the ad creatives built into the game, with pictures drawn by code instead of loaded
 * from files. A call to All forces five lazy paintings, each made by its own painter on its own
 * canvas, then Cards joins the art to headlines, accent colours and the links in the given
 * settings. The paintings are the only state kept, and later calls reuse the same images while
 * building new card objects. The painters work in a fixed 480 by 270 space where y grows
 * downwards, and they paint from back to front, so the order of their calls decides what covers
 * what.
 */
using Cragmoor.Platform.Ads;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Ads;

/// <summary>
/// The house ads: a card for each of the studio's four other games and one for Cragmoor's own trucks, each with a
/// picture painted in code (made once, on first use) and its store link from the settings.
/// </summary>
public static class HouseAdCreatives
{
    /// <summary>
    /// The painters mix these with literal coordinates laid out for 480 by 270, so changing W or H
    /// alone moves the edges of the scenes but not the figures in them.
    /// </summary>
    private const int W = 480, H = 270;

    // Painted at twice the drawing units, so the pictures stay sharp across a full window.
    private const float Sharp = 2f;

    /// <summary>
    /// Lazy's default mode lets one thread paint while others asking for the same value wait, so a
    /// picture is painted once even if All is called from two threads. An exception from a painter
    /// is kept too: later reads throw it again rather than painting anew.
    /// </summary>
    private static readonly Lazy<(PixelImage picture, PixelImage icon)> FellRunner = new(PaintFellRunner);
    private static readonly Lazy<(PixelImage picture, PixelImage icon)> QuarryHaul = new(PaintQuarryHaul);
    private static readonly Lazy<(PixelImage picture, PixelImage icon)> Tidewater = new(PaintTidewater);
    private static readonly Lazy<(PixelImage picture, PixelImage icon)> Stonebridge = new(PaintStonebridge);
    private static readonly Lazy<(PixelImage picture, PixelImage icon)> Trucks = new(PaintTrucks);

    /// <summary>The five cards, in the order the network shows them; the first call paints them, one picture a thread.</summary>
    public static IReadOnlyList<AdCreative> All(GameSettings settings)
    {
        // Reading Value is what triggers the painting; the discards only make it a statement.
        // Invoke returns when all five are done, and a painter's exception leaves here inside an
        // AggregateException. The painters may run at the same time, so each must keep its canvas
        // local and only read what it shares with the others.
        Parallel.Invoke(() => _ = FellRunner.Value, () => _ = QuarryHaul.Value, () => _ = Tidewater.Value,
            () => _ = Stonebridge.Value, () => _ = Trucks.Value);
        return Cards(settings);
    }

    /// <summary>
    /// Built on each call so that the links follow the settings passed in; only the art is shared
    /// between calls. The with expression changes the button text on a copy of the last card, and
    /// the other four keep the text AdCreative gives them.
    /// </summary>
    private static AdCreative[] Cards(GameSettings settings) => new[]
    {
        Card(FellRunner.Value, "Fell Runner", "Race the ridges at first light", settings.PromoGameAUrl, new Rgba(52, 168, 96)),
        Card(QuarryHaul.Value, "Quarry Haul", "Haul giant loads out of the pit", settings.PromoGameBUrl, new Rgba(246, 178, 32)),
        Card(Tidewater.Value, "Tidewater", "Beat the tide home to harbour", settings.PromoGameCUrl, new Rgba(28, 150, 186)),
        Card(Stonebridge.Value, "Stonebridge", "Build bridges that last for ages", settings.PromoGameDUrl, new Rgba(200, 86, 58)),
        Card(Trucks.Value, "Cragmoor trucks", "Earn coins and unlock all six", settings.StorePageUrl, new Rgba(214, 118, 44))
            with { CallToAction = "See more" },
    };

    private static AdCreative Card((PixelImage picture, PixelImage icon) art, string headline, string line, string url, Rgba accent) =>
        new(headline, line, art.picture, url, accent) { Icon = art.icon };

    /// <summary>
    /// Sums two sines so a skyline looks irregular yet comes out the same on each run. The f values
    /// are radians per drawing unit and the result stays within a1 + a2 of zero: with 14 at 0.021
    /// and 6 at 0.063 the swells are about 299 and 100 units long, and a ridge based at 150 stays
    /// between 130 and 170.
    /// </summary>
    private static float Wave(float x, float a1, float f1, float p1, float a2, float f2, float p2) =>
        a1 * MathF.Sin(x * f1 + p1) + a2 * MathF.Sin(x * f2 + p2);

    private static (PixelImage, PixelImage) PaintFellRunner()
    {
        var c = new AdCanvas("ad-fell-runner", W, H, Sharp);
        c.Sky(new Rgba(38, 46, 104), new Rgba(252, 176, 118), 1.3f);
        c.Glow(350, 118, 120, new Rgba(255, 226, 170), 0.9f);
        c.Disc(350, 118, 22, new Rgba(255, 240, 206));
        c.Ground(x => 150 + Wave(x, 14, 0.021f, 0.4f, 6, 0.063f, 1.2f), new Rgba(104, 108, 150), 0.2f);
        c.Ground(x => 176 + Wave(x, 12, 0.017f, 2.1f, 5, 0.051f, 0.3f), new Rgba(70, 104, 92), 0.3f);
        // The near fell: up from the left to a summit, where the runner is.
        float Near(float x) => x < 330 ? 262 - (x / 330f) * (x / 330f) * 118 + Wave(x, 3, 0.09f, 0, 2, 0.21f, 1) : 144 + (x - 330) * 0.42f;
        // Near gives the height of the slope at x, and the ground, the path and the runner's
        // footing share it, so reshaping the hill carries them along. Without the small wave it
        // climbs as a parabola from y = 262 at the left edge to 144 at x = 330, then drops 0.42 a
        // unit to 207 at the right edge.
        c.Ground(Near, new Rgba(40, 76, 54), 0.45f);
        // A worn path up the slope.
        for (float x = 40; x < 318; x += 9) c.Disc(x, Near(x) + 4, 1.6f, new Rgba(196, 176, 128));
        var ink = new Rgba(20, 22, 30);
        // The point on the slope under the runner, about (318, 149.5). Each limb is an offset from
        // it, so the figure moves as one: the leading foot ends at fy + 1, touching the ground,
        // and the trailing foot at fy - 14, in the air.
        float fx = 318, fy = Near(318);
        c.Disc(fx + 10, fy - 56, 7.5f, ink);
        c.Line(fx + 7, fy - 47, fx - 1, fy - 24, 9, ink);
        c.Line(fx - 1, fy - 24, fx + 15, fy - 12, 6.5f, ink);
        c.Line(fx + 15, fy - 12, fx + 10, fy + 1, 5.5f, ink);
        c.Line(fx - 1, fy - 24, fx - 14, fy - 10, 6.5f, ink);
        c.Line(fx - 14, fy - 10, fx - 28, fy - 14, 5.5f, ink);
        c.Line(fx + 6, fy - 42, fx + 20, fy - 32, 5, ink);
        c.Line(fx + 20, fy - 32, fx + 26, fy - 42, 4.5f, ink);
        c.Line(fx + 4, fy - 42, fx - 10, fy - 34, 5, ink);
        c.Line(fx - 10, fy - 34, fx - 16, fy - 24, 4.5f, ink);
        // Tuple elements are evaluated left to right, so Done runs before Icon on the same canvas,
        // here and in the other painters.
        return (c.Done(), c.Icon("ad-fell-runner-icon", fx + 2, fy - 28, 110));
    }

    private static (PixelImage, PixelImage) PaintQuarryHaul()
    {
        var c = new AdCanvas("ad-quarry-haul", W, H, Sharp);
        c.Sky(new Rgba(96, 150, 206), new Rgba(244, 222, 182), 1.1f);
        c.Glow(70, 40, 110, new Rgba(255, 246, 220), 0.7f);
        // Benches of the quarry's far wall: a lit floor on each, a shaded face below, stepping down to the pit.
        var rock = new[] { new Rgba(190, 164, 128), new Rgba(170, 144, 110), new Rgba(150, 126, 96), new Rgba(130, 108, 84) };
        for (int i = 0; i < rock.Length; i++)
        {
            float level = 70 + i * 32;
            // A for loop has one i for all its turns, so a lambda capturing it would see later
            // values if it ran after its turn. The copy gives each bench its own number, which
            // sets both its colour and the phase of its edge.
            int bench = i;
            c.Ground(x => level + Wave(x, 1.5f, 0.04f, bench, 1, 0.13f, bench * 2), rock[bench], 0.3f);
            // Uses the same wave as the ground above, so the lower edge of the lit strip runs
            // parallel to the bench's edge, 5 units below it.
            c.Shape(0, level, W, level + 6, (x, y) => y < level + 5 + Wave(x, 1.5f, 0.04f, bench, 1, 0.13f, bench * 2), Rgba.Lerp(rock[bench], Rgba.White, 0.22f));
        }
        // The haul road climbing out across the benches.
        c.Polygon(new Rgba(204, 182, 146, 200), 0, 196, 60, 196, 470, 70, 440, 70);
        c.Rect(0, 200, W, H, new Rgba(176, 152, 118));
        c.Rect(0, 200, W, 202, new Rgba(210, 190, 156));
        c.Glow(110, 186, 80, new Rgba(236, 214, 172), 0.6f);
        var yellow = new Rgba(246, 182, 34);
        var dark = new Rgba(30, 28, 30);
        // The load heaped in the bed, then the bed, the cab and the wheels.
        const float up = -28;
        // An ellipse centred on (210, 112), 90 units wide and 40 high to each side. The box ends
        // at its centre line, so only the upper half is drawn, and the bed painted next hides what
        // lies below y = 94, leaving a heap from 72 to 94.
        c.Shape(120, 92 + up, 300, 140 + up, (x, y) => (x - 210) * (x - 210) / (90f * 90f) + (y - 140 - up) * (y - 140 - up) / (40f * 40f) <= 1, new Rgba(120, 98, 80));
        c.Polygon(yellow, 112, 122 + up, 306, 122 + up, 300, 176 + up, 140, 176 + up);
        c.Rect(112, 122 + up, 306, 130 + up, new Rgba(255, 208, 90));
        c.Polygon(yellow, 310, 112 + up, 350, 112 + up, 372, 146 + up, 372, 178 + up, 310, 178 + up);
        c.Polygon(new Rgba(58, 78, 98), 318, 120 + up, 346, 120 + up, 362, 146 + up, 318, 146 + up);
        c.Rect(104, 176 + up, 380, 188 + up, dark);
        c.Glow(372, 160 + up, 26, new Rgba(255, 250, 220), 0.9f);
        foreach (float wx in new[] { 168f, 246f, 340f })
        {
            // The wheels do not use the up offset that raises the rest of the truck. Centred at
            // 174 with radius 27 they reach y = 201, just into the pit floor that starts at 200; a
            // change to up must still leave the chassis, now 148 to 160, meeting their tops at
            // 147.
            c.Disc(wx, 174, 27, dark);
            c.Disc(wx, 174, 11, new Rgba(176, 170, 160));
            c.Disc(wx, 174, 4, dark);
        }
        return (c.Done(), c.Icon("ad-quarry-haul-icon", 250, 134, 150));
    }

    private static (PixelImage, PixelImage) PaintTidewater()
    {
        var c = new AdCanvas("ad-tidewater", W, H, Sharp);
        const float horizon = 158;
        c.Sky(new Rgba(22, 30, 74), new Rgba(246, 128, 92), 1.2f, 0, horizon);
        c.Glow(128, horizon, 120, new Rgba(255, 196, 130), 0.8f);
        c.Shape(88, horizon - 40, 168, horizon, (x, y) => (x - 128) * (x - 128) + (y - horizon) * (y - horizon) <= 40 * 40, new Rgba(255, 214, 150));
        // The same gradient call paints the sea, from the horizon down. It has to follow the sun's
        // glow, which spreads 120 units around the horizon, so that the water covers the lower
        // half.
        c.Sky(new Rgba(44, 60, 96), new Rgba(10, 18, 36), 0.8f, horizon, H);
        // The sun's path on the water, and the swell.
        for (float y = horizon + 4; y < H; y += 7)
        {
            float spread = 10 + (y - horizon) * 0.45f;
            // The streaks widen and fade towards the viewer: at y = 162 the half-width is 11.8 and
            // the alpha 185, at the last one, y = 267, 59 and 59. The clamp keeps the value within
            // a byte's range for the cast if the horizon is moved.
            c.Rect(128 - spread, y, 128 + spread, y + 2, new Rgba(255, 190, 120, (byte)Math.Clamp(190 - (y - horizon) * 1.2f, 40, 190)));
        }
        // The start of each row, (y * 7) % 40, staggers the dashes so they do not line up in
        // columns: rows at 168, 184 and 200 begin at 16, 8 and 0, and the next wraps to 32.
        for (float y = horizon + 10; y < H; y += 16)
            for (float x = (y * 7) % 40; x < W; x += 60) c.Line(x, y, x + 18, y, 1.6f, new Rgba(120, 150, 190, 120));
        // A headland with its lighthouse.
        c.Polygon(new Rgba(26, 30, 46), 380, horizon, 420, horizon - 22, 480, horizon - 30, 480, horizon + 2, 380, horizon + 2);
        c.Polygon(new Rgba(236, 232, 224), 440, horizon - 30, 452, horizon - 30, 450, horizon - 70, 442, horizon - 70);
        c.Rect(441, horizon - 54, 451, horizon - 46, new Rgba(200, 60, 50));
        c.Glow(446, horizon - 74, 26, new Rgba(255, 240, 180), 1f);
        // The boat, heading home.
        const float bx = 290, water = 200;
        // The boat is placed by bx and water alone, and the icon is framed from them too. This
        // translucent shadow goes first so that the hull, which dips 2 units below the waterline,
        // lies over it.
        c.Polygon(new Rgba(10, 16, 30, 150), bx - 70, water + 4, bx + 74, water + 4, bx + 60, water + 18, bx - 60, water + 18);
        c.Polygon(new Rgba(186, 48, 40), bx - 78, water - 22, bx + 86, water - 30, bx + 66, water + 2, bx - 64, water + 2);
        c.Polygon(new Rgba(240, 236, 226), bx - 78, water - 22, bx + 86, water - 30, bx + 84, water - 24, bx - 76, water - 16);
        c.Rect(bx - 30, water - 64, bx + 24, water - 24, new Rgba(238, 234, 222));
        c.Rect(bx - 22, water - 56, bx - 6, water - 42, new Rgba(255, 206, 120));
        c.Rect(bx + 2, water - 56, bx + 16, water - 42, new Rgba(255, 206, 120));
        c.Line(bx + 44, water - 30, bx + 44, water - 112, 4, new Rgba(40, 36, 40));
        c.Line(bx + 44, water - 104, bx - 40, water - 66, 2, new Rgba(40, 36, 40));
        c.Glow(bx + 44, water - 114, 18, new Rgba(255, 230, 150), 1f);
        return (c.Done(), c.Icon("ad-tidewater-icon", bx, water - 50, 150));
    }

    private static (PixelImage, PixelImage) PaintStonebridge()
    {
        var c = new AdCanvas("ad-stonebridge", W, H, Sharp);
        c.Sky(new Rgba(108, 164, 222), new Rgba(226, 238, 240), 1f);
        c.Glow(400, 40, 90, new Rgba(255, 252, 230), 0.7f);
        c.Ground(x => 120 + Wave(x, 16, 0.016f, 1.3f, 6, 0.05f, 0.2f), new Rgba(120, 160, 134), 0.2f);
        c.Ground(x => 156 + Wave(x, 12, 0.022f, 0.2f, 4, 0.07f, 2.2f), new Rgba(72, 124, 74), 0.35f);
        // The river, widening towards us.
        c.Paint(0, 190, W, H, (x, y) =>
        {
            // Half the river's width at this row: 70 at y = 190, growing to 198 at the bottom
            // edge. The colour blend divides by 80, the distance from 190 to H, so it ends exactly
            // at the bottom.
            float half = 70 + (y - 190) * 1.6f;
            return MathF.Abs(x - 240) <= half ? Rgba.Lerp(new Rgba(112, 160, 200), new Rgba(46, 88, 132), (y - 190) / 80f) : Rgba.Clear;
        });
        // The banks follow the river's slant but start 4 units further out, so a thin strip of the
        // hill behind stays visible along each shore.
        c.Paint(0, 194, W, H, (x, y) => MathF.Abs(x - 240) > 74 + (y - 190) * 1.6f
            ? Rgba.Lerp(new Rgba(76, 128, 70), new Rgba(44, 84, 44), (y - 194) / 76f) : Rgba.Clear);
        foreach (var (tx, ty, r) in new[] { (40f, 168f, 16f), (66f, 176f, 12f), (430f, 160f, 18f), (456f, 172f, 13f) })
        {
            c.Rect(tx - 2, ty, tx + 2, ty + r, new Rgba(70, 50, 36));
            c.Disc(tx, ty, r, new Rgba(40, 92, 50));
        }
        // A low bridge of dressed stone on three arches, coursed every 7 units with staggered joints.
        float[] arches = { 170, 240, 310 };
        const float deck = 150, spring = 204, left = 96, right = 384;
        var stone = new Rgba(176, 152, 120);
        // Colours the bridge point by point, and the first test that matches wins: outside,
        // coping, arch opening, arch ring, then plain masonry. Moving the masonry ahead of the
        // arches would wall them up.
        c.Paint(left - 10, deck - 10, right + 10, spring + 4, (x, y) =>
        {
            // The deck slopes down to the banks at each end; a parapet with a coping runs along it.
            float ramp = MathF.Max(0, MathF.Max(left + 34 - x, x - (right - 34))) * 0.5f;
            // The ramp is 0 between x = 130 and 350, where the top lies at 142, and grows by half
            // a unit per unit outwards, so at x = 96 the top has sunk 17 units to 159.
            float topY = deck - 8 + ramp;
            if (y < topY || x < left - ramp * 0.2f - 8 || x > right + ramp * 0.2f + 8) return Rgba.Clear;
            if (y < topY + 2) return Rgba.Lerp(stone, Rgba.White, 0.25f);
            foreach (float ax in arches)
            {
                float dx = (x - ax) / 27f, dy = (y - spring) / 40f;
                float d = dx * dx + dy * dy;
                // d is below 1 inside an ellipse 27 units to each side and 40 high, centred on the
                // spring line; returning Clear there leaves the river showing. The ring beyond it,
                // up to 1.35, is cut into wedges of 1/9 radian. Above the spring line the angle is
                // negative, so the remainder is 0 or -1, and comparing with 0 still alternates the
                // two shades.
                if (d < 1) return Rgba.Clear;
                // Voussoirs: a ring of lighter stone round each arch.
                if (d < 1.35f && y < spring) return ((int)(MathF.Atan2(y - spring, x - ax) * 9) % 2 == 0) ? Rgba.Lerp(stone, Rgba.White, 0.18f) : Rgba.Lerp(stone, Rgba.Black, 0.08f);
            }
            // Counted from the sloping top, not from the deck, so the courses bend down with the
            // ramps.
            int course = (int)((y - topY) / 7);
            // Joints are 0.8 units thick, and odd courses shift their upright ones by 8, half a
            // stone. With the top at 142, y = 160 is in course 2, 4 units below its bed joint, so
            // x = 208 falls on an upright joint and x = 200 on stone.
            bool joint = (y - topY) % 7 < 0.8f || (x + course % 2 * 8) % 16 < 0.8f;
            var shade = Rgba.Lerp(stone, Rgba.Black, 0.22f * (y - deck) / (spring - deck));
            // course * 7 % 3 cycles through 0, 1, 2, so neighbouring courses are lightened by 0,
            // 0.04 or 0.08 and do not look uniform.
            return joint ? Rgba.Lerp(stone, Rgba.Black, 0.32f) : Rgba.Lerp(shade, Rgba.White, (course * 7 % 3) * 0.04f);
        });
        // The arches' reflections and shadows on the water.
        foreach (float ax in arches)
            c.Shape(ax - 27, spring, ax + 27, spring + 16, (x, y) => (x - ax) * (x - ax) / (27f * 27f) + (y - spring) * (y - spring) / (16f * 16f) < 1, new Rgba(20, 40, 60, 120));
        c.Rect(left + 20, spring, right - 20, spring + 1.5f, new Rgba(230, 240, 250, 120));
        return (c.Done(), c.Icon("ad-stonebridge-icon", 240, 172, 120));
    }

    private static (PixelImage, PixelImage) PaintTrucks()
    {
        var c = new AdCanvas("ad-cragmoor-trucks", W, H, Sharp);
        c.Sky(Pictures.SkyTop, Pictures.SkyHorizon, 1.4f);
        c.Glow(330, 128, 110, new Rgba(255, 222, 160), 0.9f);
        c.Ground(x => 120 + Wave(x, 26, 0.02f, 0.5f, 10, 0.07f, 2f), Pictures.FarCragColor, 0.2f);
        c.Ground(x => 160 + Wave(x, 18, 0.016f, 2.5f, 7, 0.09f, 0.4f), Pictures.MidCragColor, 0.3f);
        c.Ground(x => 206 + Wave(x, 6, 0.03f, 1f, 2, 0.12f, 0f), Pictures.NearHillColor, 0.3f);
        c.Rect(0, 208, W, H, Pictures.TrackColor);
        c.Rect(0, 208, W, 209.5f, Rgba.Lerp(Pictures.TrackColor, Rgba.White, 0.22f));
        // A pickup at speed, throwing dust, its light bar lit against the dusk.
        c.Glow(130, 196, 70, new Rgba(214, 184, 146), 0.85f);
        c.Glow(84, 184, 46, new Rgba(214, 184, 146), 0.6f);
        var body = new Rgba(226, 114, 38);
        var shade = Rgba.Lerp(body, Rgba.Black, 0.35f);
        var glass = new Rgba(38, 48, 64);
        var ink = new Rgba(26, 24, 28);
        // These discs go under the body, which hides them above y = 184, leaving a dark rim below
        // the sills. The wheel loop further down repeats the same two x positions, and the lists
        // must agree.
        foreach (float wx in new[] { 190f, 318f }) c.Disc(wx, 184, 27, ink);
        c.Polygon(body, 146, 146, 340, 146, 356, 162, 354, 184, 146, 184);
        c.Rect(146, 176, 354, 184, shade);
        c.Polygon(Rgba.Lerp(body, Rgba.White, 0.08f), 238, 146, 254, 114, 304, 114, 330, 146);
        c.Polygon(glass, 258, 120, 280, 120, 280, 142, 248, 142);
        c.Polygon(glass, 286, 120, 300, 120, 320, 142, 286, 142);
        c.Line(262, 124, 270, 124, 2, new Rgba(120, 140, 170));
        c.Rect(146, 138, 238, 146, shade);
        c.Line(208, 140, 216, 118, 4, ink);
        c.Line(216, 118, 246, 118, 4, ink);
        c.Rect(254, 106, 304, 111, ink);
        foreach (float lx in new[] { 262f, 274f, 286f, 298f }) c.Glow(lx, 108, 14, new Rgba(255, 240, 190), 0.9f);
        c.Rect(340, 168, 360, 176, ink);
        c.Glow(352, 156, 30, new Rgba(255, 246, 210), 1f);
        c.Disc(352, 156, 4, new Rgba(255, 250, 230));
        foreach (float wx in new[] { 190f, 318f })
        {
            c.Disc(wx, 186, 22, ink);
            for (int k = 0; k < 12; k++)
            {
                // Twelve tread lugs, 30 degrees apart, centred 21 units out. With radius 3.2 they
                // stand 2.2 beyond the tyre, so the lowest reaches y = 210.2, slightly into the
                // track that begins at 208. The hub discs come after them.
                float a = k * MathF.Tau / 12;
                c.Disc(wx + 21 * MathF.Cos(a), 186 + 21 * MathF.Sin(a), 3.2f, new Rgba(44, 40, 44));
            }
            c.Disc(wx, 186, 11, new Rgba(168, 166, 170));
            c.Disc(wx, 186, 4, ink);
        }
        foreach (var (mx, my, r) in new[] { (150f, 196f, 4f), (138f, 188f, 3f), (126f, 198f, 2.5f), (160f, 180f, 2f) })
            c.Disc(mx, my, r, new Rgba(96, 70, 48));
        return (c.Done(), c.Icon("ad-cragmoor-trucks-icon", 262, 156, 150));
    }
}
