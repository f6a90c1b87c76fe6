using System.Text.Json;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Desktop;

/// <summary>The main menu's card in a window, with the sample catalogue served on loopback.</summary>
public sealed class PromoCardWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cragmoor-card-window", Guid.NewGuid().ToString("N"));
    private readonly LoopbackServer _server = new();

    public PromoCardWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _server.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static string SampleFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tools", "sample-catalogue");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("tools/sample-catalogue is not above " + AppContext.BaseDirectory);
    }

    [WindowFact]
    public void The_main_menus_card_shows_the_first_game_with_its_own_icon_left_of_the_buttons()
    {
        string sample = SampleFolder();
        _server.Text("/catalogue.json", File.ReadAllText(Path.Combine(sample, "catalogue.json")).Replace("{root}", _server.Root, StringComparison.Ordinal));
        foreach (var icon in Directory.EnumerateFiles(Path.Combine(sample, "icons")))
            _server.Bytes("/icons/" + Path.GetFileName(icon), File.ReadAllBytes(icon), "image/png");
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), 
            // No ad may stand over the start-up while the icons come in.
            JsonSerializer.Serialize(new { catalogueUrl = _server.Url("/catalogue.json"), adFailure = "load" }));
        string shot = Path.Combine(_dir, "menu.png");
        string script = Path.Combine(_dir, "card.jsonl");
        File.WriteAllLines(script, new[]
        {
            // The splash starts the downloader; the icons come in while it runs.
            """{"do":"advance","frames":600}""",
            """{"do":"load","scene":"Main Menu"}""",
            """{"do":"advance","frames":60}""",
            $$"""{"do":"screenshot","file":"{{shot}}"}""",
            """{"do":"log"}""",
            """{"do":"inspect","script":"MyNativeAD"}""",
            """{"do":"quit"}""",
        });

        var (exit, stdout, stderr) = DesktopWindowTests.RunGame("--data-dir", data, "--script", script);

        Assert.True(exit == 0, $"exit code {exit}; standard error:\n{stderr}");
        Assert.Contains("Data Loaded", stdout, StringComparison.Ordinal);
        Assert.Contains("\"text\":\"Fell Runner\"", stdout, StringComparison.Ordinal);
        var menu = PngPicture.Load(shot);
        // The card's icon is the first game's own: a green sky over its fell, not the drawn default of dusk colours.
        int green = menu.Count(51, 355, 127, 431, p => p.G > p.R + 20 && p.G > p.B + 20);
        Assert.True(green > 76 * 76 / 4, $"the icon on the card is not the first game's ({green} green pixels)");
        // Its orange "Get it" button across the card's foot, and the card's own edge in the same orange.
        int button = menu.Count(51, 509, 269, 549, p => p.R > 190 && p.G is > 90 and < 150 && p.B < 80);
        Assert.True(button > 218 * 40 / 2, $"no Get it button on the card ({button} orange pixels)");
    }
}
