/*
 * Launches the built game as a child process on a virtual X display and judges it from outside:
 * exit code, output streams, files written and screenshot pixels. RunGame puts xvfb-run in front
 * of the dotnet host and the game's dll, and WaitFor collects both streams under a time limit.
 * Longer runs follow a JSON-lines script whose answers come back on standard output; the others
 * use only command-line options or an environment variable. Other window tests call RunGame too,
 * so its screen size and result tuple are shared ground.
 */
using System.Diagnostics;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Desktop;

/// <summary>The real executable, in a window on a virtual display.</summary>
public sealed class DesktopWindowTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [WindowFact]
    public void RunsFramesAndSavesAScreenshotWithNothingOnStandardOutput()
    {
        string shot = Path.Combine(_folder.Path, "shot.png");
        string data = Path.Combine(_folder.Path, "data");
        // With no script there are no answers to print, so standard output must stay empty;
        // messages belong on standard error and in the log file.
        var (exit, stdout, stderr) = RunGame("--data-dir", data, "--frames", "120", "--screenshot", shot);

        Assert.True(exit == 0, $"exit code {exit}; standard error:\n{stderr}");
        Assert.Equal("", stdout);
        Assert.True(File.Exists(shot), "no screenshot was written");
        Assert.True(File.Exists(Path.Combine(data, "cragmoor.log")), "the log should be in the data folder");

        var picture = PngPicture.Load(shot);
        // The screenshot has the size of the virtual screen that RunGame asks for, and the fixed
        // pixel coordinates in these tests depend on it.
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        // A blank (or black) frame has a single colour; the sky alone is a gradient of many.
        Assert.True(picture.DistinctColours() > 16, $"the screenshot looks blank ({picture.DistinctColours()} colours)");
        var top = picture.Pixel(640, 2);
        Assert.False(top is (0, 0, 0), "the top of the frame is black");
    }

    [WindowFact]
    public void FreeModeShowsTheChosenVehicleOnTheMoor()
    {
        string shot = Path.Combine(_folder.Path, "free.png");
        string data = Path.Combine(_folder.Path, "data");
        Directory.CreateDirectory(data);
        // No script runs here, so the vehicle is chosen by a preferences file that must exist
        // before the game starts. The "vehicle 4" message on standard error shows that the file
        // was read.
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"format":1,"ints":{"Vehicle":4},"floats":{},"strings":{}}""");
        var (exit, _, stderr) = RunGame("--data-dir", data, "--scene", "FreeMode", "--frames", "90", "--screenshot", shot);

        Assert.True(exit == 0, $"exit code {exit}; standard error:\n{stderr}");
        Assert.Contains("free drive: vehicle 4,", stderr);
        var picture = PngPicture.Load(shot);
        // Sky, terrain, vehicle and HUD: hundreds of colours, and the ground in the lower half is not the sky's.
        Assert.True(picture.DistinctColours() > 200, $"the screenshot looks too plain ({picture.DistinctColours()} colours)");
        Assert.NotEqual(picture.Pixel(640, 5), picture.Pixel(300, 600));
    }

    /// <summary>
    /// At every text size: every screen's captions whole, and the text grown by the size where its box has room (the
    /// main menu's "Free drive" caption, as wide on screen as the size says).
    /// </summary>
    [WindowTheory]
    [InlineData(100)]
    [InlineData(125)]
    [InlineData(150)]
    public void ScreensShowEveryCaptionWholeAndTheSplashBarFull(int textSize)
    {
        string script = Path.Combine(_folder.Path, "screens.jsonl");
        string splash = Path.Combine(_folder.Path, "splash.png");
        string menu = Path.Combine(_folder.Path, "menu.png");
        // The text size is set before anything else, so every screen opened later is laid out with
        // it. The log command comes last before quitting, so that its answer covers the whole
        // tour.
        File.WriteAllLines(script, new[]
        {
            $$"""{"do":"setpref","key":"Settings.TextSize","int":{{textSize}}}""",
            """{"do":"advance","frames":359}""",
            $$"""{"do":"screenshot","file":"{{splash}}"}""",
            """{"do":"load","scene":"Main Menu"}""",
            """{"do":"advance","frames":2}""",
            $$"""{"do":"screenshot","file":"{{menu}}"}""",
            // Every page of the settings screen over it.
            """{"do":"press","handler":"SettingsOpener.Open"}""",
            """{"do":"advance","frames":2}""",
            """{"do":"press","handler":"SettingsMenu.ShowPage","arg":1}""",
            """{"do":"advance","frames":2}""",
            """{"do":"press","handler":"SettingsMenu.ShowPage","arg":2}""",
            """{"do":"advance","frames":2}""",
            """{"do":"press","handler":"SettingsMenu.ShowPage","arg":3}""",
            """{"do":"advance","frames":2}""",
            """{"do":"press","handler":"SettingsMenu.ShowMenuKeys"}""",
            """{"do":"advance","frames":2}""",
            """{"do":"press","handler":"SettingsMenu.ShowPage","arg":4}""",
            """{"do":"advance","frames":2}""",
            """{"do":"press","handler":"SettingsMenu.Close"}""",
            """{"do":"advance","frames":2}""",
            """{"do":"key","key":"Escape","frames":1}""",
            """{"do":"advance","frames":2}""",
            """{"do":"load","scene":"Profile"}""",
            """{"do":"advance","frames":2}""",
            """{"do":"load","scene":"Game Over"}""",
            """{"do":"advance","frames":2}""",
            """{"do":"load","scene":"FreeMode"}""",
            """{"do":"advance","frames":5}""",
            """{"do":"press","handler":"FreeModeGameManager.skipLevelButtonClick"}""",
            """{"do":"advance","frames":2}""",
            """{"do":"key","key":"Escape","frames":1}""",
            """{"do":"advance","frames":3}""",
            """{"do":"key","key":"Escape","frames":1}""",
            """{"do":"advance","frames":2}""",
            """{"do":"log"}""",
            """{"do":"quit"}""",
        });
        var (exit, stdout, stderr) = RunGame("--data-dir", Path.Combine(_folder.Path, "data"), "--script", script);

        Assert.True(exit == 0, $"exit code {exit}; standard error:\n{stderr}");
        // An absence check alone would also pass if no screen had opened; the control names and
        // the scene line looked for below prove that the tour took place.
        Assert.DoesNotContain("too wide for its button", stdout);
        // The settings screen was up, each of its pages in turn.
        foreach (var control in new[] { "SettingsButton", "DisplayTab", "DrivingviewTab", "ControlsTab", "MenuKeysButton", "AccessibilityTab" })
            Assert.Contains($"\"control\":\"{control}\"", stdout);
        Assert.Contains("scene started: FreeMode", stdout);
        // The bar's far end is filled with the accent colour, not left as track.
        var picture = PngPicture.Load(splash);
        var end = picture.Pixel(990, 648);
        Assert.True(end.R > 180 && end.G is > 90 and < 150 && end.B < 80, $"the end of the splash bar is {end}");

        var (left, right) = InkSpan(PngPicture.Load(menu), 455, 392, 825, 442);
        // At 125% the expected width is 141 × 1.25 = 176.25 pixels, and the 5% tolerance allows
        // about 8.8 either way. If InkSpan finds no ink it returns (0, 0), a width of 0, which
        // fails here too.
        float expected = FreeDriveCaptionWidth * textSize / 100f;
        Assert.True(Math.Abs(right - left - expected) < expected * 0.05f,
            $"at {textSize}% the \"Free drive\" caption is {right - left} pixels wide, not about {expected:F0}");
    }

    // The main menu's "Free drive" caption at 100%, in pixels at 1280×720.
    private const float FreeDriveCaptionWidth = 141f;

    /// <summary>The leftmost and rightmost columns of white caption ink in the box.</summary>
    private static (int Left, int Right) InkSpan(PngPicture picture, int x0, int y0, int x1, int y1)
    {
        // The right edge stays at -1 until a pixel matches, which is how an empty box is
        // recognised at the end.
        int left = int.MaxValue, right = -1;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = picture.Pixel(x, y);
                // White means that even the weakest channel is above 220, so saturated colours and
                // softly blended letter edges are left out.
                if (Math.Min(p.R, Math.Min(p.G, p.B)) <= 220) continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        return right < 0 ? (0, 0) : (left, right);
    }


    [WindowFact]
    public void A_level_shows_the_vehicle_on_its_spawn_the_hud_and_the_countdown()
    {
        string shot = Path.Combine(_folder.Path, "countdown.png");
        string script = Path.Combine(_folder.Path, "countdown.jsonl");
        File.WriteAllLines(script, new[]
        {
            """{"do":"setpref","key":"modeSelect","int":1}""",
            """{"do":"setpref","key":"Level","int":3}""",
            """{"do":"setpref","key":"Vehicle","int":2}""",
            """{"do":"setpref","key":"info","int":1}""",
            """{"do":"load","scene":"GamePlay"}""",
            """{"do":"advance","seconds":2.2}""",
            """{"do":"state"}""",
            $$"""{"do":"screenshot","file":"{{shot}}"}""",
            """{"do":"quit"}""",
        });
        var (exit, stdout, stderr) = RunGame("--data-dir", Path.Combine(_folder.Path, "data"), "--script", script);

        Assert.True(exit == 0, $"exit code {exit}; standard error:\n{stderr}");
        // Each command answers with one line, in script order: four setpref answers, load and
        // advance take 0 to 5, so the state answer is number 6. A command added before it shifts
        // that index.
        var answers = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(answers, a => Assert.StartsWith("""{"ok":true""", a));
        Assert.Contains("\"scene\":\"GamePlay\"", answers[6]);
        Assert.Contains("\"name\":\"Fell Hauler\"", answers[6]);
        var picture = PngPicture.Load(shot);
        Assert.True(picture.DistinctColours() > 200, $"the screenshot looks too plain ({picture.DistinctColours()} colours)");
        // The clock's panel sits dark over the bright sky in the top left.
        var panel = picture.Pixel(40, 30);
        Assert.True(panel.R + panel.G + panel.B < 200, $"no clock panel at the top left: {panel}");
        // The count, "1" by now, in the title ink on its plate over the waiting vehicle.
        int ink = 0;
        for (int y = 280; y < 480; y++)
            for (int x = 540; x < 740; x++)
            {
                var p = picture.Pixel(x, y);
                // Red must lead blue by more than 12, so only warm white counts: (240, 230, 210)
                // is ink, while pure white (255, 255, 255) is not.
                if (p.R > 225 && p.G > 215 && p.B > 190 && p.R > p.B + 12) ink++;
            }
        Assert.True(ink > 300, $"no countdown text over the vehicle ({ink} pixels of ink)");
    }


    [WindowFact]
    public void TheStartupProbeQuitsAtItsMarkAndSaysWhen()
    {
        string data = Path.Combine(_folder.Path, "data");
        // The two runs share one data folder, so the second starts with whatever the first left
        // there. With no scene given the mark must name Splash; the drive probe must name
        // FreeMode.
        foreach (var (probe, args, line) in new[]
                 {
                     ("frame", new[] { "--data-dir", data }, "startup: first frame after "),
                     ("drive", new[] { "--data-dir", data, "--scene", "FreeMode" }, "startup: first driven frame after "),
                 })
        {
            // Neither a frame count nor a script tells the game to stop, so only the probe can end
            // it; if it doesn't, WaitFor's time limit fails the test.
            var (exit, stdout, stderr) = RunGame(new Dictionary<string, string> { ["CRAGMOOR_STARTUP_PROBE"] = probe }, args);
            Assert.True(exit == 0, $"exit code {exit}; standard error:\n{stderr}");
            Assert.Equal("", stdout);
            string? mark = stderr.Split('\n').FirstOrDefault(l => l.StartsWith(line, StringComparison.Ordinal));
            Assert.True(mark is not null, $"{probe}: no '{line}' line; standard error:\n{stderr}");
            Assert.EndsWith(probe == "drive" ? ", FreeMode)" : ", Splash)", mark.TrimEnd());
        }
    }

    internal static (int exit, string stdout, string stderr) RunGame(params string[] args) => RunGame(null, args);

    /// <summary>
    /// Runs the game in a window on its own virtual display and returns once it has exited. The
    /// variables, if any, are added to the environment the child inherits from the test process.
    /// </summary>
    internal static (int exit, string stdout, string stderr) RunGame(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Cragmoor.Desktop.dll");
        Assert.True(File.Exists(dll), $"the desktop build should sit next to the tests: {dll}");
        // FindOnPath gives null for a missing program, so callers must be tests that run only
        // where xvfb-run is installed.
        var start = new ProcessStartInfo(WindowFactAttribute.FindOnPath("xvfb-run")!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // This comes before the caller's variables are applied, so a value passed in by a test
        // wins over one set here.
        DesktopSession.KeepAway(start);
        if (environment is not null)
            foreach (var (name, value) in environment) start.Environment[name] = value;
        // The -a option picks a free display number, so that runs at the same time don't collide,
        // and -s hands the screen size to the X server. Both must precede the command to run.
        // ArgumentList passes each entry whole, so the screen setting keeps its spaces.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", Dotnet(), dll }) start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        return WaitFor(start);
    }

    /// <summary>The game without a window: <c>--headless</c> is the caller's to pass.</summary>
    internal static (int exit, string stdout, string stderr) RunHeadless(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Cragmoor.Desktop.dll");
        // The dotnet host is started directly, without xvfb-run, so no display is provided and the
        // environment is inherited as it stands.
        var start = new ProcessStartInfo(Dotnet()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        return WaitFor(start);
    }

    /// <summary>
    /// Starts the process and waits up to two minutes for it. A game that hangs fails the test
    /// instead of stalling the whole run.
    /// </summary>
    private static (int exit, string stdout, string stderr) WaitFor(ProcessStartInfo start)
    {
        using var process = Process.Start(start)!;
        // Both reads begin before the wait. A child that fills the buffer of an unread pipe blocks
        // on its next write and would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            // The process started may be xvfb-run, with the X server and the game beneath it;
            // killing it alone would leave those running.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not quit on its own");
        }
        process.WaitForExit();
        // Each Result blocks until its stream has ended, so the caller gets the complete text.
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    internal static string Dotnet()
    {
        // The dotnet command line sets this variable to its own host, so the game runs on the same
        // one as the tests. If it is unset, empty or names no existing file, "dotnet" is looked up
        // on PATH.
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
