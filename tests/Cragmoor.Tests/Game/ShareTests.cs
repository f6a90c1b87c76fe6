/*
 * Follows a share from the click to the sheet and back: the text handed over, the guard against a
 * second sheet, and the return of the focus that ends the share. MainMenu starts a game and hands
 * out its fake sheet and its ShareButton, whose isProcessing and isFocus the tests read between
 * frames. The fake sheet takes the host's focus unless told not to, so the order of focus changes
 * and frames decides when another click counts. Two tests differ: one puts in the panel used in
 * the window, and one works the fake sheet through the harness.
 */
using System.Text.Json;
using Cragmoor.Common;
using Cragmoor.Platform.Automation;
using Cragmoor.Platform.Device;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Input;
using Cragmoor.Services;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

/// <summary>The Share button on the main menu and the result screen, with the test sheet and with the window's panel.</summary>
public class ShareTests
{
    private const string Handler = "ShareButton.ShareText";

    /// <summary>
    /// A frame runs before the button is looked up, and the caller disposes the game. The cast
    /// relies on the test services providing the fake sheet.
    /// </summary>
    private static TestGame MainMenu(out FakeShareSheet sheet, out ShareButton button)
    {
        var game = new TestGame(SceneNames.MainMenu);
        game.Frame();
        sheet = (FakeShareSheet)game.Host.Share.Sheet;
        button = game.Find<ShareButton>();
        return game;
    }

    [Fact]
    public void TheSheetGetsTheBodyALineBreakThenTheLinkWithTheGamesOwnName()
    {
        using var game = MainMenu(out var sheet, out _);
        game.Press(Handler);

        var request = Assert.Single(sheet.Requests);
        string link = GameSettings.For(game.Host.Context).StorePageUrl;
        Assert.Equal(("Share your Game", "Cragmoor, Interesting Game"), (request.Title, request.Subject));
        // The body and the link are joined by a single line feed, and the link is the store page
        // from the settings, so it changes with them.
        Assert.Equal("Cragmoor is Amazing Game having Very smooth gameplay, and is free to download, just install it and enjoy ;-) " +
            "Here is the game link\n" + link, request.Text);
        Assert.EndsWith("link\n" + link, request.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void TwoQuickClicksOpenOneSheetAndTheFocusComingBackEndsTheShare()
    {
        using var game = MainMenu(out var sheet, out var button);
        game.Press(Handler);
        // The second press falls while isProcessing is set, so it must not reach the sheet.
        game.Press(Handler);
        Assert.Single(sheet.Requests);
        Assert.True(button.isProcessing);
        // The sheet holds the focus: the scripts hear it lost.
        Assert.False(game.Host.Focused);
        Assert.False(button.isFocus);

        // Time alone does not end a share: after 30 frames without focus it is still in progress.
        game.Frames(30);
        Assert.True(button.isProcessing);
        sheet.Close();
        Assert.True(game.Host.Focused);
        Assert.True(button.isFocus);
        // The focus is back as soon as the sheet closes, but isProcessing is cleared only when the
        // next frame runs.
        game.Frame();
        Assert.False(button.isProcessing);
        game.Press(Handler);
        Assert.Equal(2, sheet.Requests.Count);
    }

    [Fact]
    public void AFocusStillHeldWhenTheWaitBeginsEndsTheShareAtOnce()
    {
        using var game = MainMenu(out var sheet, out var button);
        // With the sheet leaving the focus alone, isFocus keeps the value it had before the click.
        sheet.TakesFocusOnOpen = false;
        // The script learns of the focus only from changes, so it is taken away and given back to
        // make isFocus true.
        game.Host.SetFocus(false);
        game.Host.SetFocus(true);
        Assert.True(button.isFocus);

        game.Press(Handler);
        Assert.True(button.isProcessing);
        game.Frame();
        Assert.False(button.isProcessing);
        // The sheet is still up, yet another click opens another.
        game.Press(Handler);
        Assert.Equal(2, sheet.Requests.Count);
    }

    [Fact]
    public void AScriptThatNeverHeardTheFocusWaitsForItsNextReturn()
    {
        using var game = MainMenu(out var sheet, out var button);
        sheet.TakesFocusOnOpen = false;
        // The focus has not changed since the start, so isFocus is still false although nothing
        // took the focus away.
        Assert.False(button.isFocus);

        game.Press(Handler);
        game.Frames(120);
        Assert.True(button.isProcessing);
        game.Press(Handler);
        Assert.Single(sheet.Requests);

        // Losing the focus is not enough to end the wait; it ends on the first frame after the
        // focus has returned.
        game.Host.SetFocus(false);
        game.Frame();
        Assert.True(button.isProcessing);
        game.Host.SetFocus(true);
        game.Frame();
        Assert.False(button.isProcessing);
    }

    /// <summary>
    /// Of these outcomes only LevelComplete brings up the button; an empty one is treated like a
    /// failure.
    /// </summary>
    [Theory]
    [InlineData(SaveKeys.Outcome.LevelComplete, true)]
    [InlineData(SaveKeys.Outcome.Crash, false)]
    [InlineData(SaveKeys.Outcome.TimeUp, false)]
    [InlineData(SaveKeys.Outcome.LevelSkipped, false)]
    [InlineData("", false)]
    public void TheResultScreenOffersSharingOnlyAfterACompletedLevel(string outcome, bool offered)
    {
        using var game = new TestGame(SceneNames.MainMenu);
        // The outcome is stored before the scene is loaded, because the result screen takes it
        // from the preferences.
        game.Prefs.WriteString(SaveKeys.GameOver, outcome);
        game.Host.Scenes.Load(SceneNames.GameOver);
        // The scene changes at the end of this frame; the outcome is read on its first frame.
        game.Frames(2);
        Assert.Equal(offered, game.Host.Ui.FindControl(Handler, null) is not null);
        if (!offered) return;
        game.Press(Handler);
        Assert.Single(((FakeShareSheet)game.Host.Share.Sheet).Requests);
    }

    /// <summary>
    /// Only http and https addresses pass. Other schemes are dropped, and so is text that is no
    /// address at all.
    /// </summary>
    [Theory]
    [InlineData("https://store.cragmoor.example/store/apps/details?id=com.cragmoor.game", true)]
    [InlineData("http://cragmoor.example/", true)]
    [InlineData("mailto:someone@cragmoor.example", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a link", false)]
    public void OpenUrlHandsOnlyWebLinksToTheBrowser(string url, bool opened)
    {
        using var game = MainMenu(out _, out var button);
        button.OpenUrl(url);
        var browser = (RecordingUrlOpener)game.Host.Services.UrlOpener!;
        Assert.Equal(opened, browser.Opened.Count == 1);
    }

    [Fact]
    public void ThePanelCopiesMailsAndClosesOnEscapeWithoutTheMenuSeeingIt()
    {
        var clipboard = new RecordingClipboard();
        var sheet = new PanelShareSheet(clipboard);
        // The real panel replaces the fake sheet, while the recording clipboard and the recording
        // browser show what leaves the game.
        using var game = new TestGame(SceneNames.MainMenu, services: HostServices.Test() with { Share = sheet });
        game.Frame();
        var button = game.Find<ShareButton>();
        var menu = game.Find<Menus.MainMenu>();

        game.Press(Handler);
        Assert.True(sheet.IsOpen);
        Assert.False(button.isFocus);
        // Modal: the menu's own buttons cannot be reached under it.
        Assert.False(game.Host.Ui.IsReachable(game.Host.Ui.FindControl("MainMenu.FreeDrive", null)!));

        game.Press("ShareSheetPanel.Copy");
        Assert.Equal(sheet.Request!.Text, clipboard.Text);
        // Copying does not close the panel, so the mail button can be pressed right after it.
        game.Press("ShareSheetPanel.Email");
        var mail = Assert.Single(((RecordingUrlOpener)game.Host.Services.UrlOpener!).Opened);
        Assert.Equal("mailto", mail.Scheme);
        // OriginalString is compared because Uri.ToString undoes some of the escaping, and the
        // escaping is what matters here: a space must be %20 and the line break %0A.
        Assert.Equal(DeviceServices.MailLink(ShareButton.Subject, sheet.Request.Text), mail.OriginalString);
        Assert.Contains("body=Cragmoor%20is%20Amazing", mail.OriginalString, StringComparison.Ordinal);
        Assert.Contains("link%0A" + Uri.EscapeDataString(GameSettings.For(game.Host.Context).StorePageUrl), mail.OriginalString, StringComparison.Ordinal);

        // One Escape closes the panel and must not also open the menu's exit dialog underneath.
        game.HoldKeyFor(Key.Escape, 1);
        game.Frame();
        Assert.False(sheet.IsOpen);
        Assert.False(menu.exitdialoge.IsSwitchedOn);
        Assert.True(button.isFocus);
        Assert.False(button.isProcessing);

        // It comes back on the next share, after a scene change too, and Close shuts it.
        game.Host.Scenes.Load(SceneNames.GameOver);
        game.Frame();
        game.Host.Scenes.Load(SceneNames.MainMenu);
        game.Frame();
        game.Press(Handler);
        Assert.True(sheet.IsOpen);
        game.Press("ShareSheetPanel.Close");
        Assert.False(sheet.IsOpen);
        Assert.True(game.Host.Focused);
    }

    [Fact]
    public void TheHarnessReadsAndClosesTheSheetOfAHeadlessRun()
    {
        using var game = MainMenu(out var sheet, out var button);
        var session = new AutomationSession(new HeadlessDriver(game.Host), TextWriter.Null);
        session.Extend(new ShareAutomation(game.Host));
        // Each reply is parsed on the spot, and the local function uses the session built above.
        JsonElement Run(string line) => JsonDocument.Parse(session.Execute(line)).RootElement;

        // Asked without "close", the command only reports, and it answers even when no sheet is
        // up.
        Assert.False(Run("""{"do":"sheet"}""").GetProperty("open").GetBoolean());
        Run("""{"do":"press","handler":"ShareButton.ShareText"}""");
        Run("""{"do":"advance","frames":1}""");
        var open = Run("""{"do":"sheet"}""");
        Assert.Equal(("Share your Game", sheet.Requests[0].Text), (open.GetProperty("title").GetString(), open.GetProperty("text").GetString()));
        Assert.False(game.Host.Focused);

        // The reply to "close" gives the state after closing, so open is already false.
        Assert.False(Run("""{"do":"sheet","close":true}""").GetProperty("open").GetBoolean());
        Assert.True(game.Host.Focused);
        // As with a closing by hand, the button needs a frame to notice the focus and end the
        // share.
        Run("""{"do":"advance","frames":1}""");
        Assert.False(button.isProcessing);
        // "close" has to be a JSON boolean, so the text "yes" is refused.
        Assert.False(Run("""{"do":"sheet","close":"yes"}""").GetProperty("ok").GetBoolean());
    }
}
