/*
 * Plays a prepared script through the real window in one run: open the share panel over the main
 * menu, take a picture, close it, take another. Nothing is checked until the game has exited; then
 * the exit code, the answers on standard output and a few pixels of the two pictures decide.
 */
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Desktop;

/// <summary>The share panel in the real window, over the main menu, as the player sees it.</summary>
public sealed class ShareSheetWindowTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [WindowFact]
    public void TheSheetLiesOverTheMenuWithItsButtonsAndGoesOnClose()
    {
        string open = Path.Combine(_folder.Path, "open.png"), closed = Path.Combine(_folder.Path, "closed.png");
        string script = Path.Combine(_folder.Path, "share.jsonl");
        // Frames are advanced after each press, so the picture that follows shows its result.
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
        var (exit, stdout, stderr) = DesktopWindowTests.RunGame("--data-dir", Path.Combine(_folder.Path, "data"), "--script", script);
        Assert.True(exit == 0, stderr);
        // The script asks for the log just before quitting, so that its lines are part of the
        // output searched here.
        Assert.DoesNotContain("too wide for its button", stdout);
        // One refused command anywhere in the script fails the test.
        Assert.DoesNotContain("\"ok\":false", stdout);

        // The Copy button's accent on the dark card, and on closing the moor behind the menu again.
        var sheet = PngPicture.Load(open);
        var copy = sheet.Pixel(318, 518);
        // Ranges, not exact values: strong red, middling green and weak blue.
        Assert.True(copy.R > 180 && copy.G is > 90 and < 150 && copy.B < 80, $"the Copy button is {copy}");
        var card = sheet.Pixel(240, 300);
        Assert.True(card.R < 30 && card.G < 30 && card.B < 40, $"the card is {card}");
        // The same point in both pictures: if the panel had stayed up, the colours would match.
        Assert.NotEqual(card, PngPicture.Load(closed).Pixel(240, 300));
    }
}
