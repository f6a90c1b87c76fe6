/*
 * Switches the free-drive camera to the dashboard view and judges it by counting pixels in one
 * saved screenshot. The test writes a JSON-lines script into its temp folder, runs the game on it
 * through DesktopWindowTests.RunGame, and opens the picture only after an exit code of 0.
 */
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Desktop;

/// <summary>The dashboard view in a real window, as a player sees it.</summary>
public sealed class DashboardViewWindowTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [WindowFact]
    public void The_green_4x4s_dashboard_view_shows_its_bonnet_above_the_dash_and_no_lamp_backs()
    {
        string shot = Path.Combine(_folder.Path, "dash.png");
        string script = Path.Combine(_folder.Path, "dash.jsonl");
        // Two camera switches lead from the view the scene starts in to the dashboard, and 30 more
        // frames run before the shot. Backslashes in the path become slashes because JSON would
        // read them as escapes.
        File.WriteAllLines(script, new[]
        {
            """{"do":"setpref","key":"Vehicle","int":1}""",
            """{"do":"load","scene":"FreeMode"}""",
            """{"do":"advance","frames":60}""",
            """{"do":"call","script":"FreeModeGameManager","method":"switchCameraFunction"}""",
            """{"do":"call","script":"FreeModeGameManager","method":"switchCameraFunction"}""",
            """{"do":"advance","frames":30}""",
            $$"""{"do":"screenshot","file":"{{shot.Replace("\\", "/")}}"}""",
            """{"do":"quit"}""",
        });
        var (exit, _, stderr) = DesktopWindowTests.RunGame("--data-dir", Path.Combine(_folder.Path, "data"), "--script", script);
        Assert.True(exit == 0, $"exit code {exit}; standard error:\n{stderr}");

        var picture = PngPicture.Load(shot);
        // The dash strip covers the bottom 120 of 720 pixels; the band just above it, mid-screen, is bonnet.
        int green = 0, white = 0, band = 0;
        for (int y = 430; y < 598; y++)
            for (int x = 400; x < 880; x++)
            {
                var (r, g, b) = picture.Pixel(x, y);
                if (r > 230 && g > 230 && b > 200) white++;
                // White is counted over all 168 rows, green only in rows 585 to 597: 13 rows of
                // 480 pixels make a band of 6240, so more than 3120 must be green.
                if (y < 585) continue;
                band++;
                if (g > r + 15 && g > b + 15) green++;
            }
        Assert.True(white == 0, $"{white} near-white pixels over the nose: lamps seen from behind");
        Assert.True(green > band / 2, $"only {green} of {band} pixels above the dash are bonnet green");
    }
}
