using System.Text.Json;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Desktop;

/// <summary>The window following the display settings, seen in its screenshots.</summary>
public sealed class DisplayWindowTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string Shot(string name) => Path.Combine(_folder.Path, name).Replace("\\", "/");

    /// <summary>Runs the lines as a harness script in a window; every answer, in order.</summary>
    private List<JsonElement> Run(IEnumerable<string> lines, params string[] args)
    {
        string script = Path.Combine(_folder.Path, "display.jsonl");
        File.WriteAllLines(script, lines.Append("""{"do":"quit"}"""));
        var (exit, stdout, stderr) = DesktopWindowTests.RunGame(
            new[] { "--data-dir", Path.Combine(_folder.Path, "data"), "--script", script }.Concat(args).ToArray());
        Assert.True(exit == 0, $"exit code {exit}; standard error:\n{stderr}");
        var answers = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        foreach (var a in answers) Assert.True(a.GetProperty("ok").GetBoolean(), $"a command failed: {a}");
        return answers;
    }

    private static readonly string[] FreeDrive =
    {
        """{"do":"setpref","key":"Vehicle","int":1}""",
        """{"do":"load","scene":"FreeMode"}""",
        """{"do":"advance","frames":90}""",
    };

    /// <summary>How much fine detail a box holds: the mean size of each pixel's step from the average of its left and right neighbours.</summary>
    private static double Detail(PngPicture p, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0 + 1; x < x1 - 1; x++)
            {
                var (l, c, r) = (p.Pixel(x - 1, y), p.Pixel(x, y), p.Pixel(x + 1, y));
                sum += Math.Abs(2 * (c.R + c.G + c.B) - (l.R + l.G + l.B) - (r.R + r.G + r.B));
            }
        return sum / ((y1 - y0) * (x1 - x0 - 2));
    }

    /// <summary>Pixels of the box whose largest channel moved by more than <paramref name="over"/>.</summary>
    private static int Differing(PngPicture a, PngPicture b, int x0, int y0, int x1, int y1, int over = 0)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (p, q) = (a.Pixel(x, y), b.Pixel(x, y));
                if (Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))) > over) n++;
            }
        return n;
    }

    [WindowFact]
    public void At_half_scale_the_3D_view_is_coarser_while_the_HUD_stays_sharp_and_full_scale_is_as_before()
    {
        // The same frame three times: drawn at 100%, at 50%, and at 100% again.
        var answers = Run(FreeDrive.Concat(new[]
        {
            """{"do":"ui"}""",
            $$"""{"do":"screenshot","file":"{{Shot("full.png")}}"}""",
            """{"do":"display","renderScale":0.5}""",
            $$"""{"do":"screenshot","file":"{{Shot("half.png")}}"}""",
            """{"do":"display","renderScale":1}""",
            $$"""{"do":"screenshot","file":"{{Shot("again.png")}}"}""",
        }));
        var full = PngPicture.Load(Shot("full.png"));
        var half = PngPicture.Load(Shot("half.png"));
        var again = PngPicture.Load(Shot("again.png"));
        Assert.Equal((1280, 720), (half.Width, half.Height));

        // The camera button is opaque: at full resolution over any view, its pixels cannot change.
        var camera = answers[3].GetProperty("controls").EnumerateArray()
            .First(c => c.GetProperty("handler").GetString() == "FreeModeGameManager.switchCameraFunction")
            .GetProperty("rect").EnumerateArray().Select(v => (int)v.GetDouble()).ToArray();
        var (bx0, by0, bx1, by1) = (camera[0] + 8, camera[1] + 4, camera[0] + camera[2] - 8, camera[1] + camera[3] - 4);
        Assert.True(half.Count(bx0, by0, bx1, by1, c => c.R > 200 && c.G > 200 && c.B > 200) > 200, "the camera button's caption is not in the picture");
        Assert.Equal(0, Differing(full, half, bx0, by0, bx1, by1));

        // The world between the HUD's corners: trees and hills at the top, the platform and the grass to the left of the vehicle.
        foreach (var (x0, y0, x1, y1) in new[] { (330, 0, 620, 140), (0, 150, 520, 440) })
        {
            double sharp = Detail(full, x0, y0, x1, y1), coarse = Detail(half, x0, y0, x1, y1);
            Assert.True(coarse < sharp * 0.75, $"the view at 50% holds as much fine detail ({coarse:0.00}) as at 100% ({sharp:0.00}) in {(x0, y0, x1, y1)}");
            int moved = Differing(full, half, x0, y0, x1, y1, over: 8);
            Assert.True(moved > (x1 - x0) * (y1 - y0) / 100, $"only {moved} pixels of the world changed at 50% in {(x0, y0, x1, y1)}");
        }

        // Back at 100% the picture is the one drawn before, to the pixel.
        Assert.Equal(0, Differing(full, again, 0, 0, 1280, 720));
    }

    [WindowFact]
    public void With_shadows_off_the_vehicle_casts_none()
    {
        Run(FreeDrive.Concat(new[]
        {
            $$"""{"do":"screenshot","file":"{{Shot("on.png")}}"}""",
            """{"do":"display","shadows":false}""",
            $$"""{"do":"screenshot","file":"{{Shot("off.png")}}"}""",
            """{"do":"display","shadows":true}""",
            $$"""{"do":"screenshot","file":"{{Shot("back.png")}}"}""",
        }));
        var on = PngPicture.Load(Shot("on.png"));
        var off = PngPicture.Load(Shot("off.png"));

        // Round the vehicle in the middle of the view: its shadow on the track is dark with shadows on, and gone with them off.
        int darkened = 0, lightened = 0;
        for (int y = 330; y < 560; y++)
            for (int x = 480; x < 800; x++)
            {
                var (a, b) = (on.Pixel(x, y), off.Pixel(x, y));
                int d = (b.R + b.G + b.B) - (a.R + a.G + a.B);
                if (d > 60) darkened++;
                if (d < -60) lightened++;
            }
        Assert.True(darkened > 1500, $"only {darkened} pixels round the vehicle are lighter without shadows");
        Assert.True(lightened < darkened / 50, $"{lightened} pixels round the vehicle are darker without shadows ({darkened} lighter)");
        Assert.Equal(0, Differing(on, PngPicture.Load(Shot("back.png")), 0, 0, 1280, 720));
    }

    [WindowFact]
    public void The_full_screen_key_reports_the_switch_and_the_setting_switches_the_window()
    {
        var answers = Run(new[]
        {
            """{"do":"load","scene":"Main Menu"}""",
            """{"do":"advance","frames":5}""",
            """{"do":"key","key":"F11","frames":2}""",
            """{"do":"advance","frames":3}""",
            """{"do":"display"}""",
            $$"""{"do":"screenshot","file":"{{Shot("key.png")}}"}""",
            """{"do":"display","fullScreen":false}""",
            """{"do":"advance","frames":3}""",
            $$"""{"do":"screenshot","file":"{{Shot("window.png")}}"}""",
            """{"do":"display","fullScreen":true}""",
            """{"do":"advance","frames":3}""",
            $$"""{"do":"screenshot","file":"{{Shot("setting.png")}}"}""",
            """{"do":"key","key":"F11","frames":2}""",
            """{"do":"advance","frames":3}""",
            """{"do":"display"}""",
            $$"""{"do":"screenshot","file":"{{Shot("key-back.png")}}"}""",
        }, "--size", "800x480");
        var asked = answers.Where(a => a.TryGetProperty("fullScreen", out _)).Select(a => a.GetProperty("fullScreen").GetBoolean()).ToArray();
        // After the key, as set, as set, after the key again.
        Assert.Equal(new[] { true, false, true, false }, asked);
        (int, int) Size(string name)
        {
            var p = PngPicture.Load(Shot(name));
            return (p.Width, p.Height);
        }
        // Full screen fills the 1280x720 virtual screen; the window is the size asked for on the command line.
        Assert.Equal(new[] { (1280, 720), (800, 480), (1280, 720), (800, 480) },
            new[] { Size("key.png"), Size("window.png"), Size("setting.png"), Size("key-back.png") });
    }
}
