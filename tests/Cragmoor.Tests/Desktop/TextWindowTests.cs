using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Desktop;

/// <summary>
/// A driver's name in letters beyond Latin, as the window draws it on the profile screen and the main menu. Each
/// name is drawn in a run of its own, and the name's part of each screenshot is compared with the runs where the
/// name is typed as question marks or as boxes, of the same count.
/// </summary>
public sealed class TextWindowTests : IDisposable
{
    private const string Greek = "Ωμέγα Водитель";

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // The welcome-back name on the profile screen, and the driver line under the main menu's title.
    private static readonly (string Screen, int X0, int Y0, int X1, int Y1)[] NameAreas =
    [
        ("profile", 300, 265, 980, 340),
        ("main", 400, 200, 880, 245),
    ];

    /// <summary>Both screens' screenshots with the name set, from one run of the game in a window.</summary>
    private Dictionary<string, PngPicture> Shots(string label, string name)
    {
        string Shot(string screen) => Path.Combine(_folder.Path, $"{label}-{screen}.png");
        string script = Path.Combine(_folder.Path, label + ".jsonl");
        string json = System.Text.Json.JsonSerializer.Serialize(name);
        File.WriteAllLines(script, new[]
        {
            $$"""{"do":"setpref","key":"ProfileName","string":{{json}}}""",
            """{"do":"setpref","key":"Once","int":1}""",
            """{"do":"load","scene":"Profile"}""",
            // Glyphs met for the first time are added a few frames later.
            """{"do":"advance","frames":30}""",
            $$"""{"do":"screenshot","file":"{{Shot("profile")}}"}""",
            """{"do":"load","scene":"Main Menu"}""",
            """{"do":"advance","frames":30}""",
            $$"""{"do":"screenshot","file":"{{Shot("main")}}"}""",
            """{"do":"quit"}""",
        });
        string data = Path.Combine(_folder.Path, "data-" + label);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), """{ "adFailure": "load" }""");
        var (exit, _, stderr) = DesktopWindowTests.RunGame("--data-dir", data, "--script", script);
        Assert.True(exit == 0, $"exit code {exit}; standard error:\n{stderr}");
        return NameAreas.ToDictionary(a => a.Screen, a => PngPicture.Load(Shot(a.Screen)));
    }

    private static int Differing(PngPicture a, PngPicture b, (string, int X0, int Y0, int X1, int Y1) area)
    {
        int n = 0;
        for (int y = area.Y0; y < area.Y1; y++)
            for (int x = area.X0; x < area.X1; x++)
            {
                var (p, q) = (a.Pixel(x, y), b.Pixel(x, y));
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) n++;
            }
        return n;
    }

    private static string Same(string name, char c) => string.Concat(name.Select(ch => ch == ' ' ? " " : c.ToString()));

    [WindowFact]
    public void A_greek_and_cyrillic_name_shows_as_typed_and_characters_no_font_has_show_as_boxes()
    {
        var typed = Shots("typed", Greek);
        var marks = Shots("marks", Same(Greek, '?'));
        var boxes = Shots("boxes", Same(Greek, '□'));
        var chinese = Shots("chinese", Same(Greek, '山'));

        foreach (var area in NameAreas)
        {
            var screen = area.Screen;
            // The typed name is drawn in its own letters: neither question marks nor boxes.
            int fromMarks = Differing(typed[screen], marks[screen], area);
            int fromBoxes = Differing(typed[screen], boxes[screen], area);
            Assert.True(fromMarks > 400, $"{screen}: the name looks like question marks ({fromMarks} pixels differ)");
            Assert.True(fromBoxes > 400, $"{screen}: the name looks like boxes ({fromBoxes} pixels differ)");
            // A name no shipped font can draw shows a box for each of its characters.
            Assert.True(Differing(chinese[screen], boxes[screen], area) < 20, $"{screen}: characters no font has are not boxes");
            Assert.True(Differing(chinese[screen], marks[screen], area) > 400, $"{screen}: characters no font has show as question marks");
        }
    }
}
