/*
 * Drives LaunchOptions.TryParse with argument arrays and a made-up environment, and checks both
 * outcomes: true with the parsed options, or false with an error text that is not blank. The
 * environment goes in as a lookup function, so each test decides which variables exist. Paths are
 * only compared as text; the tests create no folder or file.
 */
using Cragmoor.Desktop;

namespace Cragmoor.Tests.Desktop;

public class LaunchOptionsTests
{
    /// <summary>
    /// Only HOME is set, so a lookup of XDG_DATA_HOME gives null.
    /// </summary>
    private static readonly Dictionary<string, string?> Home = new() { ["HOME"] = "/home/pat" };

    /// <summary>
    /// GetValueOrDefault answers null for a name missing from the table, just as an unset variable
    /// reads.
    /// </summary>
    private static Func<string, string?> Env(Dictionary<string, string?> vars) => name => vars.GetValueOrDefault(name);

    /// <summary>
    /// Null in a column means the option was not given and must stay null instead of taking a
    /// default. The rows mix the two spellings, --frames 5 and --frames=5, and a lone - is accepted
    /// as the script's value although it starts like a flag.
    /// </summary>
    public static TheoryData<string[], bool, string?, int?, string?, string?> Accepted => new()
    {
        // args, headless, scene, frames, screenshot, script
        { Array.Empty<string>(), false, null, null, null, null },
        { new[] { "--headless", "--frames", "120" }, true, null, 120, null, null },
        { new[] { "--frames=5", "--screenshot", "out/shot.png" }, false, null, 5, "out/shot.png", null },
        { new[] { "--scene", "Main Menu", "--headless" }, true, "Main Menu", null, null, null },
        { new[] { "--script", "-", "--headless" }, true, null, null, null, "-" },
        { new[] { "--script=cmds.txt", "--screenshot", "last.png" }, false, null, null, "last.png", "cmds.txt" },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Accepts(string[] args, bool headless, string? scene, int? frames, string? screenshot, string? script)
    {
        // The parser's error is the assertion's message, so a wrongly refused command line shows
        // its reason.
        Assert.True(LaunchOptions.TryParse(args, Env(Home), out var o, out var error), error);
        Assert.Equal(headless, o.Headless);
        Assert.Equal(scene, o.SceneName);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(screenshot, o.ScreenshotPath);
        Assert.Equal(script, o.ScriptPath);
        Assert.False(o.ShowHelp);
    }

    /// <summary>
    /// Because of params, each row lists its words as they would stand on the command line and
    /// xUnit gathers them into args. Both malformed values and well-formed flags that exclude each
    /// other are refused here; a new flag that cannot be combined with another belongs in this
    /// list.
    /// </summary>
    [Theory]
    [InlineData("--frames")]                                   // value missing at the end
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "1.5")]
    [InlineData("--frames", "ten")]
    [InlineData("--scene", "--headless")]                      // the next flag is not a value
    [InlineData("--scene=")]
    [InlineData("--data-dir")]
    [InlineData("--fullscreen")]
    [InlineData("-x")]                                         // -h is the only short flag
    [InlineData("-h", "--help")]                               // the same flag twice
    [InlineData("Splash")]                                     // stray positional word
    [InlineData("--headless", "--headless")]
    [InlineData("--headless=yes")]
    [InlineData("--headless", "--screenshot", "a.png")]        // no window to capture
    [InlineData("--script", "-", "--frames", "10")]            // the script decides the frames
    [InlineData("--deliver-reminder", "0")]
    [InlineData("--deliver-reminder", "3;id")]
    [InlineData("--deliver-reminder", "+3")]
    [InlineData("--deliver-reminder", "3", "--headless")]      // the delivery command runs alone
    [InlineData("--deliver-reminder", "3", "--scene", "Splash")]
    [InlineData("--size", "800")]
    [InlineData("--size", "800x")]
    [InlineData("--size", "x480")]
    [InlineData("--size", "800X480")]
    [InlineData("--size", "-800x480")]
    [InlineData("--size", "200x100")]                          // smaller than the window can be
    [InlineData("--size", "100000x480")]
    public void Rejects(params string[] args)
    {
        Assert.False(LaunchOptions.TryParse(args, Env(Home), out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    /// <summary>
    /// The data folder may stand before or after the command, in either spelling. Without the
    /// command the number stays null, so null means that no delivery was asked for.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--deliver-reminder", "12", "--data-dir", "/data/cm" }, 12)]
    [InlineData(new[] { "--data-dir=/data/cm", "--deliver-reminder=7" }, 7)]
    [InlineData(new[] { "--data-dir", "/data/cm" }, null)]
    public void TheDeliveryCommandTakesAReminderNumberAndTheDataFolder(string[] args, int? reminder)
    {
        Assert.True(LaunchOptions.TryParse(args, Env(Home), out var o, out var error), error);
        Assert.Equal((reminder, "/data/cm"), (o.DeliverReminder, o.DataDirectory));
    }

    /// <summary>
    /// With no --size the result is 1280 by 720. A size is also accepted and kept together with
    /// --headless.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 1280, 720)]
    [InlineData(new[] { "--size", "800x480" }, 800, 480)]
    [InlineData(new[] { "--size=1920x1080", "--headless" }, 1920, 1080)]
    public void TheSizeIsWidthByHeightInPixels(string[] args, int width, int height)
    {
        Assert.True(LaunchOptions.TryParse(args, Env(Home), out var o, out var error), error);
        Assert.Equal((width, height), (o.Width, o.Height));
    }

    /// <summary>
    /// XDG_DATA_HOME counts only when it holds an absolute path. Unset, empty and relative values
    /// fall back to .local/share under HOME, and cragmoor is appended either way: relative/dir with
    /// /home/pat gives /home/pat/.local/share/cragmoor.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/home/pat", "/data/xdg/cragmoor")]
    [InlineData(null, "/home/pat", "/home/pat/.local/share/cragmoor")]
    [InlineData("", "/home/pat", "/home/pat/.local/share/cragmoor")]
    [InlineData("relative/dir", "/home/pat", "/home/pat/.local/share/cragmoor")]
    public void DataFolderDefaultsFollowTheXdgRules(string? xdg, string home, string expected)
    {
        // A null stored under the key reads the same through Env as a missing key, so the null row
        // stands for an unset variable.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.True(LaunchOptions.TryParse(Array.Empty<string>(), Env(env), out var o, out _));
        Assert.Equal(expected, o.DataDirectory);
    }

    [Fact]
    public void AnExplicitDataFolderWinsOverTheEnvironment()
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = "/data/xdg", ["HOME"] = "/home/pat" };
        Assert.True(LaunchOptions.TryParse(new[] { "--data-dir", "/tmp/run 1" }, Env(env), out var o, out _));
        // The given path is taken as it stands: no cragmoor folder is appended, and the space
        // survives because the arguments arrive already split.
        Assert.Equal("/tmp/run 1", o.DataDirectory);
    }

    /// <summary>
    /// Help beside other flags parses successfully and sets ShowHelp, but -h together with --help
    /// is refused in Rejects, since both spell the same flag.
    /// </summary>
    [Theory]
    [InlineData("--headless", "--help")]
    [InlineData("-h")]
    [InlineData("--scene", "Splash", "-h")]
    public void HelpIsRecognisedAmongOtherFlags(params string[] args)
    {
        Assert.True(LaunchOptions.TryParse(args, Env(Home), out var o, out var error), error);
        Assert.True(o.ShowHelp);
    }
}
