using System.Numerics;
using Cragmoor.Tests.Support;
using Cragmoor.World;

namespace Cragmoor.Tests.Desktop;

/// <summary>A course as a player sees it at 1280×720: the first gate ahead, the arrow over the vehicle and props on the track.</summary>
public sealed class CourseWindowTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [WindowFact]
    public void Level_1_shows_its_first_gate_ahead_the_arrow_over_the_vehicle_and_props()
    {
        string shot = Path.Combine(_folder.Path, "gate.png");
        var gate = OffroadWorld.Shared().Routes.ForLevel(1).Checkpoints[0].Position;
        using (var game = WindowGame.Start(_folder.Path))
        {
            foreach (var line in new[]
            {
                """{"do":"setpref","key":"modeSelect","int":1}""",
                """{"do":"setpref","key":"Level","int":1}""",
                """{"do":"setpref","key":"Vehicle","int":1}""",
                """{"do":"setpref","key":"info","int":1}""",
                """{"do":"load","scene":"GamePlay"}""",
                """{"do":"advance","seconds":4}""",
            })
                game.Send(line);
            // The bot drives the course until the gate is 60 m off, so the picture does not hang on its pace. The
            // frames no one looks at are not drawn; the last two seconds are, so what comes into view is on the GPU.
            float gap = float.MaxValue;
            game.Send("""{"do":"draw","skip":true}""");
            for (int i = 0; i < 120 && gap > 60f; i++)
            {
                if (gap < 100f) game.Send("""{"do":"draw"}""");
                var drove = game.Send("""{"do":"autodrive","seconds":0.5}""");
                Assert.Equal("CheckPoint 1", drove.GetProperty("target").GetString());
                var state = game.Send("""{"do":"state"}""");
                var p = state.GetProperty("vehicle").GetProperty("position");
                gap = Vector2.Distance(new Vector2(p[0].GetSingle(), p[2].GetSingle()), new Vector2(gate.X, gate.Z));
            }
            Assert.True(gap <= 60f, $"the bot never came within 60 m of the first gate ({gap:F0} m)");
            game.Send($$"""{"do":"screenshot","file":"{{shot}}"}""");
            game.Send("""{"do":"quit"}""");
        }

        var picture = PngPicture.Load(shot);
        // The gate ahead: its red banner above the ground, and its yellow posts (in their own shade, away from the sun).
        int banner = picture.Count(320, 40, 960, 150, p => p.R > 70 && p.R > 2 * p.G && p.R > 2 * p.B);
        int posts = picture.Count(320, 40, 960, 200, p => p.R is > 80 and < 200 && p.G > 60 && p.B < 40 && p.R - p.G is > 5 and < 50);
        Assert.True(banner > 250 && posts > 60, $"no gate ahead: banner {banner}, posts {posts} pixels");
        // The arrow is unlit: its own yellow and orange, over the vehicle.
        int arrow = picture.Count(440, 120, 840, 300, p => p.R > 245 && p.G > 110 && p.B < 70);
        Assert.True(arrow > 3000, $"no arrow over the vehicle ({arrow} pixels)");
        // Props on the track by the gate: a red and a blue ball.
        int red = picture.Count(320, 150, 960, 260, p => p.R > 80 && p.R > 2 * p.G && p.R > 2 * p.B);
        int blue = picture.Count(320, 150, 960, 260, p => p.B > 90 && p.B > p.R + 60 && p.B > p.G + 25);
        Assert.True(red > 30 && blue > 30, $"no balls ahead: red {red}, blue {blue} pixels");
    }

    [WindowFact]
    public void The_countdown_reads_on_a_dark_plate_clear_of_the_arrow()
    {
        string shot = Path.Combine(_folder.Path, "countdown.png");
        using (var game = WindowGame.Start(_folder.Path))
        {
            foreach (var line in new[]
            {
                """{"do":"setpref","key":"modeSelect","int":1}""",
                """{"do":"setpref","key":"Level","int":1}""",
                """{"do":"setpref","key":"Vehicle","int":1}""",
                """{"do":"setpref","key":"info","int":1}""",
                """{"do":"load","scene":"GamePlay"}""",
                // "2" has shown for half a second: it has settled.
                """{"do":"advance","seconds":1.5}""",
                $$"""{"do":"screenshot","file":"{{shot}}"}""",
                """{"do":"quit"}""",
            })
                game.Send(line);
        }

        var picture = PngPicture.Load(shot);
        // The count's warm white ink, looked for below the clock and score and above the speed readout.
        static bool Ink((byte R, byte G, byte B) p) => p.R > 225 && p.G > 215 && p.R - p.B > 12;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1, ink = 0;
        for (int y = 110; y < 640; y++)
            for (int x = 200; x < 1080; x++)
            {
                if (!Ink(picture.Pixel(x, y))) continue;
                ink++;
                (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
            }
        Assert.True(ink > 800, $"no countdown digit on screen ({ink} pixels)");
        // Round the digit, a band 12 px wide: dark, so the pale digit stands out on any sky.
        const int band = 12;
        double light = 0;
        int around = 0;
        for (int y = y0 - band; y <= y1 + band; y++)
            for (int x = x0 - band; x <= x1 + band; x++)
            {
                if (x >= x0 && x <= x1 && y >= y0 && y <= y1) continue;
                var p = picture.Pixel(x, y);
                light += 0.2126 * p.R + 0.7152 * p.G + 0.0722 * p.B;
                around++;
            }
        light /= around;
        Assert.True(light < 70, $"the digit at ({x0},{y0})-({x1},{y1}) has a light surround ({light:F0} of 255)");
        // The arrow's unlit yellow and orange stay out of the digit and its surround.
        int arrow = picture.Count(x0 - band, y0 - band, x1 + band, y1 + band, p => p.R > 245 && p.G > 110 && p.B < 70);
        Assert.True(arrow == 0, $"the arrow ({arrow} pixels) lies on the countdown");
    }
}
