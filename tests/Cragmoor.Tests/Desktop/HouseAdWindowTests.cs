using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Desktop;

/// <summary>House ads in the real window over the main menu, put up by the harness as QA would, as the player sees them.</summary>
public sealed class HouseAdWindowTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [WindowFact]
    public void BannersAnInterstitialAndAReelDrawAsAdsDo()
    {
        string banners = Path.Combine(_folder.Path, "banners.png"), early = Path.Combine(_folder.Path, "early.png");
        string interstitial = Path.Combine(_folder.Path, "interstitial.png"), reel = Path.Combine(_folder.Path, "reel.png");
        string script = Path.Combine(_folder.Path, "ads.jsonl");
        File.WriteAllLines(script, new[]
        {
            """{"do":"load","scene":"Main Menu"}""",
            """{"do":"advance","frames":3}""",
            """{"do":"ad","action":"show","kind":"banner"}""",
            """{"do":"ad","action":"show","kind":"rectangle"}""",
            """{"do":"advance","frames":3}""",
            $$"""{"do":"screenshot","file":"{{banners}}"}""",
            """{"do":"ad","action":"show","kind":"interstitial"}""",
            """{"do":"advance","frames":3}""",
            $$"""{"do":"screenshot","file":"{{early}}"}""",
            """{"do":"advance","seconds":5}""",
            $$"""{"do":"screenshot","file":"{{interstitial}}"}""",
            """{"do":"ad","action":"close"}""",
            """{"do":"ad","action":"show","kind":"rewarded"}""",
            """{"do":"advance","seconds":6}""",
            $$"""{"do":"screenshot","file":"{{reel}}"}""",
            """{"do":"quit"}""",
        });
        var (exit, stdout, stderr) = DesktopWindowTests.RunGame("--data-dir", Path.Combine(_folder.Path, "data"), "--script", script);
        Assert.True(exit == 0, stderr);
        Assert.DoesNotContain("\"ok\":false", stdout);
        Assert.DoesNotContain("too wide for its button", stderr);

        // The small banner's white card at the top, the rectangle's under its picture, bottom left (a phone's
        // 320×50 and 300×250 points at 720/411 pixels a point).
        var shot = PngPicture.Load(banners);
        foreach (var (x, y) in new[] { (600, 80), (480, 645) })
        {
            var card = shot.Pixel(x, y);
            Assert.True(card.R > 235 && card.G > 235 && card.B > 235, $"the banner card at {x},{y} is {card}");
        }
        Assert.False(Bright(shot.Pixel(1000, 80)), "the small banner is wider than a phone's");

        // Before 5 s a count in the corner, then the close button: both white marks on a dark disc.
        var before = PngPicture.Load(early);
        var after = PngPicture.Load(interstitial);
        Assert.True(HasBright(before, 1226, 54) && HasBright(after, 1226, 54), "no mark in the corner");
        Assert.NotEqual(Marks(before, 1226, 54), Marks(after, 1226, 54));
        var bar = after.Pixel(640, 700);
        Assert.True(bar.R < 40 && bar.G < 40 && bar.B < 50, $"the title bar is {bar}");

        // The reel at 6 of 15 s: gold to 40 % of the width, the track beyond.
        var played = PngPicture.Load(reel);
        var gold = played.Pixel(100, 566);
        Assert.True(gold.R > 230 && gold.G is > 170 and < 215 && gold.B < 90, $"the played part of the bar is {gold}");
        var track = played.Pixel(1100, 566);
        Assert.False(track.R > 230 && track.G is > 170 and < 215 && track.B < 90, $"the bar beyond 40 % is gold too: {track}");
    }

    private static bool Bright((byte R, byte G, byte B) p) => p.R > 235 && p.G > 235 && p.B > 235;

    private static bool HasBright(PngPicture picture, int cx, int cy) => Marks(picture, cx, cy) > 0;

    /// <summary>How many near-white pixels lie within 14 px of the point.</summary>
    private static int Marks(PngPicture picture, int cx, int cy)
    {
        int n = 0;
        for (int y = cy - 14; y <= cy + 14; y++)
        for (int x = cx - 14; x <= cx + 14; x++)
            if (Bright(picture.Pixel(x, y))) n++;
        return n;
    }
}
