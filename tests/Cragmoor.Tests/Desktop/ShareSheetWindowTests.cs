/*
 * Runs the game in a real window with a script that opens the share panel, takes a screenshot,
 * closes the panel and takes another. The test then looks at the log for refused commands and at
 * single pixels of the two pictures, which lie in a temporary folder removed afterwards.
 */
namespace Cragmoor.Tests.Desktop;

/// <summary>The share panel in the real window, over the main menu, as the player sees it.</summary>
public sealed class ShareSheetWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cragmoor-share-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder must exist before the test writes its script there.
    /// </summary>
    public ShareSheetWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public void TheSheetLiesOverTheMenuWithItsButtonsAndGoesOnClose()
    {
        string open = Path.Combine(_dir, "open.png"), closed = Path.Combine(_dir, "closed.png");
        string script = Path.Combine(_dir, "share.jsonl");
        // In the $$ strings a value needs double braces, so the single braces of the JSON stay
        // literal.
        File.WriteAllLines(script, new[]
        {
            """{"do":"load","scene":"Main Menu"}""",
            """{"do":"advance","frames":3}""",
            """{"do":"press","handler":"ShareButton.ShareText"}""",
            """{"do":"advance","frames":3}""",
            $$"""{"do":"screenshot","file":"{{open}}"}""",
            """{"do":"press","handler":"ShareSheetPanel.Close"}""",
            """{"do":"advance","frames":2}""",
            $$"""{"do":"screenshot","file":"{{closed}}"}""",
            """{"do":"log"}""",
            """{"do":"quit"}""",
        });
        var (exit, stdout, stderr) = DesktopWindowTests.RunGame("--data-dir", Path.Combine(_dir, "data"), "--script", script);
        Assert.True(exit == 0, stderr);
        Assert.DoesNotContain("too wide for its button", stdout);
        // The script's answers are in this output, so one failed command is enough to fail the
        // test.
        Assert.DoesNotContain("\"ok\":false", stdout);

        // The Copy button's accent on the dark card, and on closing the moor behind the menu again.
        var sheet = PngPicture.Load(open);
        var copy = sheet.Pixel(318, 518);
        Assert.True(copy.R > 180 && copy.G is > 90 and < 150 && copy.B < 80, $"the Copy button is {copy}");
        var card = sheet.Pixel(240, 300);
        Assert.True(card.R < 30 && card.G < 30 && card.B < 40, $"the card is {card}");
        // The same point must change colour once the panel is closed, which shows that the card is
        // gone.
        Assert.NotEqual(card, PngPicture.Load(closed).Pixel(240, 300));
    }
}
