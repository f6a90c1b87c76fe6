using System.Text.Json;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Desktop;

/// <summary>The main menu's card in a window, with the sample catalogue served on loopback.</summary>
public sealed class PromoCardWindowTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LoopbackServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _folder.Dispose();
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

    /// <summary>
    /// Serves a catalogue (with "{root}" for the server) and the sample's icons, runs the game from the splash to
    /// the main menu in a window, and gives its screenshot and standard output.
    /// </summary>
    private (PngPicture Menu, string Stdout) MainMenuWith(string catalogue)
    {
        string sample = SampleFolder();
        _server.Text("/catalogue.json", catalogue.Replace("{root}", _server.Root, StringComparison.Ordinal));
        foreach (var icon in Directory.EnumerateFiles(Path.Combine(sample, "icons")))
            _server.Bytes("/icons/" + Path.GetFileName(icon), File.ReadAllBytes(icon), "image/png");
        string data = Path.Combine(_folder.Path, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), 
            // No ad may stand over the start-up while the icons come in.
            JsonSerializer.Serialize(new { catalogueUrl = _server.Url("/catalogue.json"), adFailure = "load" }));
        string shot = Path.Combine(_folder.Path, "menu.png");
        string script = Path.Combine(_folder.Path, "card.jsonl");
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
        return (PngPicture.Load(shot), stdout);
    }

    [WindowFact]
    public void The_main_menus_card_shows_the_first_game_with_its_own_icon_left_of_the_buttons()
    {
        var (menu, stdout) = MainMenuWith(File.ReadAllText(Path.Combine(SampleFolder(), "catalogue.json")));

        Assert.Contains("Data Loaded", stdout, StringComparison.Ordinal);
        Assert.Contains("\"text\":\"Fell Runner\"", stdout, StringComparison.Ordinal);
        // The card's icon, in its top left corner, is the first game's own: a green sky over its fell, not the
        // drawn default of dusk colours.
        int green = menu.Count(51, 331, 127, 407, p => p.G > p.R + 20 && p.G > p.B + 20);
        Assert.True(green > 76 * 76 / 4, $"the icon on the card is not the first game's ({green} green pixels)");
        // Its orange "Get it" button across the card's foot, and the card's own edge in the same orange.
        int button = menu.Count(51, 509, 269, 549, p => p.R > 190 && p.G is > 90 and < 150 && p.B < 80);
        Assert.True(button > 218 * 40 / 2, $"no Get it button on the card ({button} orange pixels)");
    }

    [WindowFact]
    public void A_long_name_keeps_to_one_line_and_a_long_description_stays_above_get_it()
    {
        const string Name = "The Long Road Over Cragmoor Fells: Winter Haulage Championship Edition";
        Assert.Equal(70, Name.Length);
        string description = string.Join(" ", Enumerable.Repeat("Haul timber, stone and feed across the high moor through snow, fog and flood.", 4));
        var (menu, stdout) = MainMenuWith(JsonSerializer.Serialize(new[]
        {
            new { Name, Description = description, ImageURL = "{root}/icons/fellrunner.png", GameUrl = "https://store.cragmoor.example/store/apps/details?id=com.cragmoor.longroad" },
        }));
        Assert.Contains("Data Loaded", stdout, StringComparison.Ordinal);

        // The card spans x 35 to 285 and y 315 to 565 at 1280×720: the name's line is y 415 to 443 inside
        // margins of 16, the description under it to 503, "Get it" from 509 to 549.
        static bool Ink((byte R, byte G, byte B) p) => p.R > 215 && p.G > 205 && p.B > 185;
        static bool Body((byte R, byte G, byte B) p) => p.B > p.R + 8 && p.R > 120 && p.G > 130;
        int outside = menu.Count(40, 320, 280, 412, Ink) + menu.Count(40, 446, 280, 506, Ink);
        Assert.True(outside < 5, $"the name runs out of its line ({outside} of its pixels above or below it)");
        int right = 0;
        for (int x = 35; x < 285; x++)
            if (menu.Count(x, 415, x + 1, 443, Ink) > 0) right = x;
        // Cut with an ellipsis: the line is full, but ends inside the card's margin.
        Assert.InRange(right, 230, 269);
        Assert.Equal(0, menu.Count(40, 549, 280, 562, Body) + menu.Count(270, 440, 284, 510, Body));
        Assert.True(menu.Count(51, 445, 269, 503, Body) > 200, "no description on the card");
    }
}
