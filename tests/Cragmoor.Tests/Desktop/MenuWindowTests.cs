using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Desktop;

/// <summary>The menus as a player sees them at 1280×720: each screen's picture, read from its screenshot.</summary>
public sealed class MenuWindowTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static bool Accent((byte R, byte G, byte B) p) => p.R > 190 && p.G is > 90 and < 150 && p.B < 80;

    // The accent under a locked tile's dark shade.
    private static bool Shaded((byte R, byte G, byte B) p) => p.R is > 65 and < 100 && p.G is > 38 and < 64 && p.B is > 20 and < 44;

    [WindowFact]
    public void Menu_showroom_levels_and_result_each_show_their_content()
    {
        string Shot(string name) => Path.Combine(_folder.Path, name + ".png");
        string script = Path.Combine(_folder.Path, "menus.jsonl");
        File.WriteAllLines(script, new[]
        {
            // A name far too long for its label: cut on screen, whole in the store.
            $$"""{"do":"setpref","key":"ProfileName","string":"{{new string('W', 70)}}"}""",
            """{"do":"load","scene":"Main Menu"}""",
            """{"do":"advance","frames":5}""",
            $$"""{"do":"screenshot","file":"{{Shot("main")}}"}""",
            """{"do":"press","handler":"MainMenu.Play"}""",
            """{"do":"advance","seconds":6}""",
            $$"""{"do":"screenshot","file":"{{Shot("showroom")}}"}""",
            """{"do":"press","handler":"VehicleSelection.NextBtnFun"}""",
            """{"do":"advance","seconds":6}""",
            """{"do":"press","handler":"Levelselection.levelSelect"}""",
            """{"do":"advance","frames":3}""",
            $$"""{"do":"screenshot","file":"{{Shot("levels")}}"}""",
            """{"do":"setpref","key":"GameOver","string":"LevelComplete"}""",
            """{"do":"setpref","key":"Earning","int":150}""",
            """{"do":"setpref","key":"Time","int":37}""",
            """{"do":"load","scene":"Game Over"}""",
            """{"do":"advance","seconds":3.5}""",
            $$"""{"do":"screenshot","file":"{{Shot("result")}}"}""",
            // The bonus-coins offer comes up over it a moment later.
            """{"do":"advance","seconds":1.5}""",
            $$"""{"do":"screenshot","file":"{{Shot("offer")}}"}""",
            """{"do":"prefs"}""",
            """{"do":"quit"}""",
        });
        // The screens themselves: no ad loads, so no interstitial stands over them.
        string data = Path.Combine(_folder.Path, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), """{ "adFailure": "load" }""");
        var (exit, stdout, stderr) = DesktopWindowTests.RunGame("--data-dir", data, "--script", script);
        Assert.True(exit == 0, $"exit code {exit}; standard error:\n{stderr}");
        Assert.DoesNotContain("too wide for its button", stdout);
        Assert.Contains(new string('W', 70), stdout);

        // The title in its ink over the dusk sky, and the orange Play button below it.
        var main = PngPicture.Load(Shot("main"));
        Assert.True(main.Count(400, 90, 880, 190, p => p.R > 225 && p.G > 215 && p.B > 190) > 2000, "no title on the main menu");
        Assert.True(main.Count(450, 300, 830, 370, Accent) > 15000, "no Play button on the main menu");

        // The first vehicle is green, on the turntable in the middle of the showroom.
        var showroom = PngPicture.Load(Shot("showroom"));
        int paint = showroom.Count(380, 180, 900, 440, p => p.G > p.R + 25 && p.G > p.B + 25);
        Assert.True(paint > 8000, $"no vehicle on the showroom's turntable ({paint} green pixels)");
        Assert.True(showroom.DistinctColours() > 200, "the showroom looks flat");

        // Five level buttons in a row: level 1 orange, the four still locked shaded dark under their padlocks.
        var levels = PngPicture.Load(Shot("levels"));
        Assert.True(levels.Count(130, 280, 310, 460, Accent) > 20000, "level 1's button is missing");
        Assert.True(levels.Count(340, 280, 1150, 460, Shaded) > 4 * 20000, "the locked level buttons are not shaded");
        Assert.True(levels.Count(340, 280, 1150, 460, Accent) < 4000, "a locked level button looks open");

        // The count-ups have ended: the card is up with the Next button beside Restart and Main menu, in the
        // column centred in the room right of the medium rectangle's corner.
        var result = PngPicture.Load(Shot("result"));
        Assert.True(result.Count(1030, 414, 1216, 470, Accent) > 6000, "no Next button on the result screen");

        // The offer's own card in the middle, with its button.
        var offer = PngPicture.Load(Shot("offer"));
        Assert.True(offer.Count(530, 436, 750, 484, Accent) > 8000, "no bonus-coins offer over the result screen");
        Assert.True(offer.Count(1030, 414, 1216, 470, Accent) < 500, "the offer does not cover the result screen");
    }

    [WindowFact]
    public void A_steady_screen_drawn_from_its_composed_picture_still_shows_a_change()
    {
        string shot = Path.Combine(_folder.Path, "accepted.png");
        string script = Path.Combine(_folder.Path, "profile.jsonl");
        File.WriteAllLines(script, new[]
        {
            """{"do":"load","scene":"Profile"}""",
            // Long enough for the screen to hold still and be composed into one picture.
            """{"do":"advance","frames":30}""",
            """{"do":"toggle","field":"ProfileInput.ToggleValue","value":true}""",
            """{"do":"advance","frames":2}""",
            $$"""{"do":"screenshot","file":"{{shot}}"}""",
            """{"do":"quit"}""",
        });
        var (exit, _, stderr) = DesktopWindowTests.RunGame("--data-dir", Path.Combine(_folder.Path, "data"), "--script", script);
        Assert.True(exit == 0, $"exit code {exit}; standard error:\n{stderr}");

        // The tick in the box and the Confirm button it enables, straight after the change.
        var picture = PngPicture.Load(shot);
        Assert.True(picture.Count(279, 437, 313, 471, p => p.G > 130 && p.R < 90 && p.B < 100) > 60, "no tick in the box");
        Assert.True(picture.Count(490, 570, 790, 638, Accent) > 10000, "the Confirm button is still greyed");
    }
}
