/*
 * Takes screenshots of the real window and judges them by counting pixels of certain colours in
 * certain places. The tests first send a script to the game, let the window close, and only then
 * load the saved pictures. The map test compares a picture with the map to one without it, then
 * looks for the route, the next gate and the arrow; the briefing test does the like for the map
 * and text on the card. Positions and sizes are fixed for 1280x720, so a change of layout means
 * changing the numbers here.
 */
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Desktop;

/// <summary>The course map and the briefing drawn in a 1280x720 window, as a player sees them.</summary>
public sealed class CourseMapWindowTests : IDisposable
{
    // The map's frame on a 1280x720 screen: 196 px across, its right edge in line with Pause's.
    private const int CentreX = 1157, CentreY = 198, Radius = 98;

    private readonly TempFolder _folder = new();

    /// <summary>
    /// The pictures are handed to KeptShots before the folder is disposed, since they lie inside
    /// it.
    /// </summary>
    public void Dispose()
    {
        KeptShots.Keep(_folder.Path, "map-");
        _folder.Dispose();
    }

    /// <summary>
    /// The path is put inside a JSON string, where a backslash would begin an escape, so forward
    /// slashes are used instead.
    /// </summary>
    private string Shot(string name) => Path.Combine(_folder.Path, name + ".png").Replace("\\", "/");

    /// <summary>
    /// Compares squared distances, which avoids a root. Points exactly r away are outside.
    /// </summary>
    private static bool InDisc(int x, int y, int cx, int cy, int r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) < r * r;

    /// <summary>
    /// Walks the square around the disc and asks for each pixel inside it, so the disc must lie
    /// wholly within the picture. The map's does: it reaches from x 1059 to 1255 and from y 100 to
    /// 296.
    /// </summary>
    private static int CountInDisc(PngPicture p, int cx, int cy, int r, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = cy - r; y <= cy + r; y++)
            for (int x = cx - r; x <= cx + r; x++)
                if (InDisc(x, y, cx, cy, r) && match(p.Pixel(x, y))) n++;
        return n;
    }

    /// <summary>
    /// The route's pale ink. The blue limit keeps out the yellow arrow, which is looked for with
    /// blue below 110, so no pixel counts as both.
    /// </summary>
    private static bool Pale((byte R, byte G, byte B) p) => p.R > 225 && p.G > 215 && p.B > 170;

    [WindowTheory]
    [InlineData(1)]
    [InlineData(10)]
    public void The_map_shows_the_route_the_next_gate_and_the_arrow_turned_within_its_round_frame(int level)
    {
        // The block ends before the pictures are loaded, so the game has finished with them by
        // then.
        using (var game = WindowGame.Start(_folder.Path))
        {
            foreach (var line in new[]
            {
                """{"do":"setpref","key":"modeSelect","int":1}""",
                $$"""{"do":"setpref","key":"Level","int":{{level}}}""",
                """{"do":"setpref","key":"Vehicle","int":1}""",
                """{"do":"setpref","key":"info","int":1}""",
                """{"do":"settings","set":{"Settings.MapHeadingUp":true}}""",
                """{"do":"load","scene":"GamePlay"}""",
                // In the countdown the vehicle stands still, so two pictures a frame apart differ only by the map.
                """{"do":"advance","seconds":2}""",
                $$"""{"do":"screenshot","file":"{{Shot($"level-{level}-heading-up")}}"}""",
                """{"do":"settings","set":{"Settings.CourseMap":false}}""",
                """{"do":"advance","frames":1}""",
                $$"""{"do":"screenshot","file":"{{Shot($"level-{level}-no-map")}}"}""",
                """{"do":"settings","set":{"Settings.CourseMap":true,"Settings.MapHeadingUp":false}}""",
                """{"do":"advance","seconds":2.5}""",
                """{"do":"autodrive","seconds":3}""",
                $$"""{"do":"screenshot","file":"{{Shot($"level-{level}-driving")}}"}""",
                """{"do":"quit"}""",
            })
                game.Send(line);
        }

        var map = PngPicture.Load(Shot($"level-{level}-heading-up"));
        var bare = PngPicture.Load(Shot($"level-{level}-no-map"));
        // The square's corners lie outside the round frame: the turned picture leaves them as the scene is (but for a
        // tree's edge or two as the standing vehicle settles on its springs).
        foreach (var (x0, y0) in new[] { (CentreX - Radius, CentreY - Radius), (CentreX + Radius - 12, CentreY - Radius), (CentreX - Radius, CentreY + Radius - 12), (CentreX + Radius - 12, CentreY + Radius - 12) })
        {
            // Each corner is a 12 by 12 square, 144 pixels. Its nearest pixel to the centre is 86
            // off both ways, about 122 in a straight line and so well beyond the radius of 98. A
            // pixel has moved when its most changed channel differs by more than 30.
            int moved = 0;
            for (int y = y0; y < y0 + 12; y++)
                for (int x = x0; x < x0 + 12; x++)
                {
                    var (a, b) = (map.Pixel(x, y), bare.Pixel(x, y));
                    if (Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > 30) moved++;
                }
            Assert.True(moved <= 6, $"level {level}: {moved} of 144 pixels in the corner at ({x0}, {y0}), outside the frame, changed with the map on");
        }
        // A radius of 80 stays clear of the frame's rim at 98. Of the roughly 20,100 pixels
        // inside, more than four fifths must differ, here by the sum of the three channels, which
        // shows a filled map and not just a few lines.
        int inside = 0, changed = 0;
        for (int y = CentreY - 80; y <= CentreY + 80; y++)
            for (int x = CentreX - 80; x <= CentreX + 80; x++)
            {
                if (!InDisc(x, y, CentreX, CentreY, 80)) continue;
                inside++;
                var (a, b) = (map.Pixel(x, y), bare.Pixel(x, y));
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 30) changed++;
            }
        Assert.True(changed > inside * 0.8, $"level {level}: only {changed} of {inside} pixels of the frame show the map");

        foreach (var (name, picture) in new[] { ("heading up", map), ("driving", PngPicture.Load(Shot($"level-{level}-driving"))) })
        {
            // The outer 4 pixels are left out so that a pale rim is not taken for route. The gate
            // is looked for in purple and the arrow in yellow, each over the full radius.
            int route = CountInDisc(picture, CentreX, CentreY, Radius - 4, Pale);
            int gate = CountInDisc(picture, CentreX, CentreY, Radius, p => p.R is > 90 and < 150 && p.G < 80 && p.B > 150);
            int arrow = CountInDisc(picture, CentreX, CentreY, Radius, p => p.R > 220 && p.G > 170 && p.B < 110);
            Assert.True(route > 250 && gate > 60 && arrow > 60, $"level {level}, {name}: route {route}, next gate {gate}, arrow {arrow} pixels");
        }
        // The picture without the map must hold no strong yellow in the same place, so the arrow
        // counted above comes from the map and not from the scene behind it.
        Assert.Equal(0, CountInDisc(bare, CentreX, CentreY, Radius - 4, p => p.R > 220 && p.G > 170 && p.B < 110 && p.R - p.B > 140));
    }

    [WindowFact]
    public void The_briefing_shows_the_course_map_and_its_figures_on_a_card_over_the_loading_panel()
    {
        using (var game = WindowGame.Start(_folder.Path))
        {
            // UnlockedLevel is set before the menu loads, so that the level asked for further down
            // is open. The waits after each press give the next panel time to come up before its
            // handler is pressed.
            foreach (var line in new[]
            {
                """{"do":"ads","fail":"load"}""",
                """{"do":"setpref","key":"UnlockedLevel","int":5}""",
                """{"do":"load","scene":"Main Menu"}""",
                """{"do":"advance","seconds":1}""",
                """{"do":"press","handler":"MainMenu.Play"}""",
                """{"do":"advance","seconds":6}""",
                """{"do":"press","handler":"VehicleSelection.NextBtnFun"}""",
                """{"do":"advance","seconds":6}""",
                """{"do":"press","handler":"Levelselection.levelSelect"}""",
                """{"do":"advance","seconds":0.5}""",
                """{"do":"press","handler":"Levelselection.LoadLevel","arg":"4"}""",
                """{"do":"advance","seconds":2}""",
                $$"""{"do":"screenshot","file":"{{Shot("briefing")}}"}""",
                """{"do":"quit"}""",
            })
                game.Send(line);
        }

        var picture = PngPicture.Load(Shot("briefing"));
        // The map on the card's left: the moor's greens and the pale route; the figures in light ink on the right.
        const int mapX = 360, mapY = 390, mapRadius = 145;
        // Matching every pixel gives the disc's size by the same rounding as the counts it is
        // compared with, about 66,000 for a radius of 145. More than half of them must be green.
        int disc = CountInDisc(picture, mapX, mapY, mapRadius, _ => true);
        int green = CountInDisc(picture, mapX, mapY, mapRadius, p => p.G > p.R && p.G > p.B && p.G > 50);
        int route = CountInDisc(picture, mapX, mapY, mapRadius, Pale);
        Assert.True(green > disc / 2 && route > 400, $"the briefing's map: {green} of {disc} pixels green, {route} route");
        // The limits ask for light ink in general rather than one exact colour, so the softened
        // edges of letters can count in part.
        int ink = picture.Count(550, 210, 1100, 420, p => p.R > 200 && p.G > 200 && p.B > 180);
        Assert.True(ink > 600, $"the briefing's title and figures: {ink} light pixels");
    }
}
