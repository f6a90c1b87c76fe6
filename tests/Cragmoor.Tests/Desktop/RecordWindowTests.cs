using System.Numerics;
using System.Text.Json;
using Cragmoor.Common;
using Cragmoor.Records;
using Cragmoor.Tests.Support;
using Cragmoor.World;

namespace Cragmoor.Tests.Desktop;

/// <summary>Records as a player sees them at 1280×720: a split on the level's HUD, and "New record!" on the result screen.</summary>
public sealed class RecordWindowTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static readonly string[] LevelOne =
    [
        """{"do":"setpref","key":"modeSelect","int":1}""",
        """{"do":"setpref","key":"Level","int":1}""",
        """{"do":"setpref","key":"info","int":1}""",
    ];

    [WindowFact]
    public void A_gate_shows_the_split_against_the_best_of_another_vehicle_top_centre()
    {
        // The record: vehicle 1 driven to the flag by the course bot, headless, in the folder the window game uses.
        string data = Path.Combine(_folder.Path, "data");
        string script = Path.Combine(_folder.Path, "record.jsonl");
        File.WriteAllLines(script, [.. LevelOne, """{"do":"setpref","key":"Vehicle","int":1}""", """{"do":"load","scene":"GamePlay"}""",
            .. Enumerable.Repeat("""{"do":"autodrive","seconds":10}""", 12), """{"do":"advance","seconds":2}""", """{"do":"quit"}"""]);
        var (exit, _, stderr) = DesktopWindowTests.RunHeadless("--headless", "--data-dir", data, "--script", script);
        Assert.True(exit == 0, stderr);
        Assert.True(File.Exists(Path.Combine(data, RecordsFile.Name)), "the headless drive kept no record");

        string shot = Path.Combine(_folder.Path, "split.png");
        var gate = OffroadWorld.Shared().Routes.ForLevel(1).Checkpoints[0].Position;
        JsonElement split;
        using (var game = WindowGame.Start(_folder.Path))
        {
            foreach (var line in LevelOne) game.Send(line);
            game.Send("""{"do":"setpref","key":"Vehicle","int":2}""");
            game.Send("""{"do":"load","scene":"GamePlay"}""");
            game.Send("""{"do":"draw","skip":true}""");
            split = default;
            for (int i = 0; i < 600; i++)
            {
                var state = game.Send("""{"do":"state"}""");
                if (state.GetProperty("split").ValueKind == JsonValueKind.Object)
                {
                    split = state.GetProperty("split");
                    break;
                }
                if (state.GetProperty("vehicle") is { ValueKind: JsonValueKind.Object } v)
                {
                    var p = v.GetProperty("position");
                    // The last stretch before the gate is drawn, so what came into view is on the GPU for the picture.
                    if (Vector2.Distance(new Vector2(p[0].GetSingle(), p[2].GetSingle()), new Vector2(gate.X, gate.Z)) < 90f) game.Send("""{"do":"draw"}""");
                }
                game.Send("""{"do":"autodrive","seconds":0.25}""");
            }
            Assert.Equal(JsonValueKind.Object, split.ValueKind);
            game.Send("""{"do":"draw"}""");
            game.Advance(20);
            game.Send($$"""{"do":"screenshot","file":"{{shot}}"}""");
            game.Send("""{"do":"quit"}""");
        }
        KeptShots.Keep(_folder.Path, "record-");

        string kind = split.GetProperty("kind").GetString()!;
        Assert.Contains(kind, new[] { "ahead", "behind", "level" });
        var picture = PngPicture.Load(shot);
        // The plate top centre, level with the clock, in its kind's colour; white text on it.
        var palette = SignalPalette.Standard;
        var fill = kind == "ahead" ? palette.SplitAhead : kind == "behind" ? palette.SplitBehind : UiKit.PanelFill;
        int plate = picture.Count(500, 16, 780, 80, p => Math.Abs(p.R - fill.R) < 28 && Math.Abs(p.G - fill.G) < 28 && Math.Abs(p.B - fill.B) < 28);
        int ink = picture.Count(500, 16, 780, 80, p => p.R > 220 && p.G > 220 && p.B > 200);
        Assert.True(plate > 8000 && ink > 300, $"no {kind} split plate top centre: {plate} plate and {ink} ink pixels");
        // Its caption under it says what it is measured against: pale ink on a dark strip, whatever is behind.
        int captionInk = picture.Count(460, 84, 820, 114, p => p.R > 180 && p.G > 180 && p.B > 180);
        int captionDark = picture.Count(460, 84, 820, 114, p => p.R + p.G + p.B < 120);
        Assert.True(captionInk > 200 && captionDark > 4000, $"no caption strip under the plate: {captionInk} ink, {captionDark} dark pixels");
    }

    [WindowFact("xdotool")]
    public void A_first_finish_shows_new_record_with_its_splits_and_race_your_ghost()
    {
        string shot = Path.Combine(_folder.Path, "result.png");
        using (var game = WindowGame.Start(_folder.Path))
        {
            foreach (var line in LevelOne) game.Send(line);
            game.Send("""{"do":"setpref","key":"Vehicle","int":1}""");
            game.Send("""{"do":"load","scene":"GamePlay"}""");
            game.Send("""{"do":"draw","skip":true}""");
            for (int i = 0; i < 12 && game.Send("""{"do":"state"}""").GetProperty("scene").GetString() == SceneNames.GamePlay; i++)
                game.Send("""{"do":"autodrive","seconds":10}""");
            game.Advance(60);
            Assert.Equal(SceneNames.GameOver, game.Send("""{"do":"state"}""").GetProperty("scene").GetString());
            // The interstitial that opens the screen, closed as a player would.
            if (game.Send("""{"do":"state"}""").GetProperty("ad").ValueKind == JsonValueKind.Object)
            {
                game.Send("""{"do":"ad","action":"watch"}""");
                game.Send("""{"do":"ad","action":"close"}""");
            }
            game.Send("""{"do":"draw"}""");
            game.Advance(30);
            Assert.NotNull(game.Control("FinalGameOver.RaceGhost"));
            game.Send($$"""{"do":"screenshot","file":"{{shot}}"}""");

            // A real click on "Race your ghost" races it next, with ghosts switched off.
            game.Send("""{"do":"settings","set":{"Settings.Ghost":false}}""");
            game.Click("FinalGameOver.RaceGhost");
            JsonElement ghost = default;
            for (int i = 0; i < 60 && ghost.ValueKind != JsonValueKind.Object; i++)
            {
                game.Advance(10);
                var state = game.Send("""{"do":"state"}""");
                if (state.GetProperty("scene").GetString() == SceneNames.GamePlay) ghost = state.GetProperty("ghost");
            }
            Assert.Equal(JsonValueKind.Object, ghost.ValueKind);
            game.Send("""{"do":"quit"}""");
        }
        KeptShots.Keep(_folder.Path, "record-");

        var picture = PngPicture.Load(shot);
        // "New record!" in the accent's orange, top left of the card above the medium rectangle.
        var accent = UiKit.Accent;
        int heading = picture.Count(40, 40, 300, 90, p => Math.Abs(p.R - accent.R) < 30 && Math.Abs(p.G - accent.G) < 30 && Math.Abs(p.B - accent.B) < 30);
        Assert.True(heading > 400, $"no \"New record!\" heading ({heading} pixels)");
    }
}
