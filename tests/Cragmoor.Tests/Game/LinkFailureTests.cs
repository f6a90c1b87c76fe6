/*
 * Checks what the player gets when a link or a mail cannot be handed to the system. The dialog
 * tests start the main menu with an opener that fails, press a button, wait for the failure
 * report, run a frame and then read the dialog that LinkFailureDialog.For returns. The last test
 * does without menu and dialog and listens to the device's LinkFailed event. A frame has to run
 * between the failure and the checks, because that is when the report reaches the game.
 */
using Cragmoor.Common;
using Cragmoor.Platform.Device;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Input;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;
using Cragmoor.Services;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

/// <summary>A machine with no browser and no mail program: the player is told in the window and offered the link.</summary>
public class LinkFailureTests
{
    /// <summary>
    /// Swaps only the opener and the share sheet in the test services; leaving out the sheet sets
    /// Share to null. One frame has run before the game is returned.
    /// </summary>
    private static TestGame MainMenuWith(IUrlOpener opener, IShareSheet? sheet = null)
    {
        var game = new TestGame(SceneNames.MainMenu, services: HostServices.Test() with { UrlOpener = opener, Share = sheet });
        game.Frame();
        return game;
    }

    /// <summary>Runs frames until the opener's report has come back to the main thread.</summary>
    private static void HearOf(TestGame game, FailingUrlOpener opener)
    {
        // The report may complete off the main thread, so a frame run without this wait could come
        // too early and show no dialog.
        Assert.True(opener.LastReport.Wait(TimeSpan.FromSeconds(10)), "the opener never reported");
        game.Frame();
    }

    /// <summary>
    /// Keeps the order in which the labels are found, since the tests tell title, instruction and
    /// link apart by position.
    /// </summary>
    private static List<string> ShownTexts(SceneObject root)
    {
        var labels = new List<UiLabel>();
        root.GetAllInChildren(labels);
        return labels.Where(l => l.Owner.IsLive).Select(l => l.Text).ToList();
    }

    // The built-in settings, which the shipped file matches: the links a menu opens.
    private static readonly GameSettings Built = new();

    public static TheoryData<string, string> Links => new()
    {
        { "MainMenu.RateUsLink", Built.StorePageUrl },
        { "MainMenu.MoreAppsButton", Built.DeveloperPageUrl },
        { "MainMenu.Ad1", Built.PromoGameCUrl },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_no_browser_takes_brings_a_dialog_with_the_link_to_copy(string handler, string url)
    {
        var opener = new FailingUrlOpener("xdg-open exited with 3");
        using var game = MainMenuWith(opener);
        var menu = game.Find<Menus.MainMenu>();
        game.Press(handler);
        Assert.Equal(url, Assert.Single(opener.Opened).OriginalString);
        HearOf(game, opener);

        var dialog = LinkFailureDialog.For(game.Host);
        Assert.True(dialog.Owner.IsLive);
        // The link is shown as AbsoluteUri, the normalised form, which can differ from the
        // setting's own text: a bare host gains a trailing slash. The exact list also proves that
        // the failure reason is not shown to the player; it goes to the log.
        Assert.Equal(new[] { "Couldn't open your browser", "Copy the link and open it yourself:", new Uri(url).AbsoluteUri }, ShownTexts(dialog.Owner));
        Assert.Contains(game.Host.Log.Peek(), l => l.Contains("xdg-open exited with 3", StringComparison.Ordinal));
        // Over the menu: its buttons cannot be reached, the dialog's can.
        Assert.False(game.Host.Ui.IsReachable(game.Host.Ui.FindControl("MainMenu.Play", null)!));

        game.Press("LinkFailureDialog.Copy");
        Assert.Equal(new Uri(url).AbsoluteUri, ((RecordingClipboard)game.Host.Services.Clipboard!).Text);
        Assert.Equal("Copied", dialog.copyButton.Caption);

        // Escape closes it, and only it: the menu under it does not open its exit dialog.
        game.HoldKeyFor(Key.Escape, 1);
        // An extra frame after the press gives the menu its chance to react to the same Escape,
        // which it must not do.
        game.Frame();
        Assert.False(dialog.Owner.IsSwitchedOn);
        Assert.False(menu.exitdialoge.IsSwitchedOn);
        Assert.True(game.Host.Ui.IsReachable(game.Host.Ui.FindControl("MainMenu.Play", null)!));

        // The next failure brings it back, with its own link, on another screen too; OK closes it.
        game.Host.Scenes.Load(SceneNames.GameOver);
        game.Frames(2);
        game.Host.Device.OpenUrl("https://cragmoor.example/other");
        HearOf(game, opener);
        // The dialog is one instance that outlives the scene change, so its link must be replaced
        // and its button caption set back from "Copied" to "Copy".
        Assert.Same(dialog, LinkFailureDialog.For(game.Host));
        Assert.Equal(("https://cragmoor.example/other", "Copy"), (dialog.link.Text, dialog.copyButton.Caption));
        Assert.False(game.Host.Ui.IsReachable(game.Host.Ui.FindControl("FinalGameOver.Restart", null)!));
        game.Press("LinkFailureDialog.Close");
        Assert.False(dialog.Owner.IsSwitchedOn);
        Assert.True(game.Host.Ui.IsReachable(game.Host.Ui.FindControl("FinalGameOver.Restart", null)!));
    }

    [Fact]
    public void A_mail_no_program_takes_is_offered_as_text_over_the_share_panel()
    {
        var opener = new FailingUrlOpener();
        // The sheet gets a clipboard of its own, so the text found later on the host's clipboard
        // can only come from the dialog's Copy button.
        var sheet = new PanelShareSheet(new RecordingClipboard());
        using var game = MainMenuWith(opener, sheet);
        game.Press("ShareButton.ShareText");
        Assert.True(sheet.IsOpen);
        game.Press("ShareSheetPanel.Email");
        HearOf(game, opener);

        var dialog = LinkFailureDialog.For(game.Host);
        var shown = ShownTexts(dialog.Owner);
        Assert.Equal("Couldn't open your mail program", shown[0]);
        Assert.Contains(GameSettings.For(game.Host.Context).StorePageUrl, shown[2], StringComparison.Ordinal);
        // Above the share panel it came from.
        Assert.True(game.Host.Ui.IsReachable(dialog.okButton));
        Assert.False(game.Host.Ui.IsReachable(game.Host.Ui.FindControl("ShareSheetPanel.Close", null)!));
        game.Press("LinkFailureDialog.Copy");
        Assert.Equal(dialog.Shown!.Text, ((RecordingClipboard)game.Host.Services.Clipboard!).Text);
        game.Press("LinkFailureDialog.Close");
        Assert.False(dialog.Owner.IsSwitchedOn);
        Assert.True(sheet.IsOpen);
    }

    /// <summary>An opener that says it failed twice, from two threads, or throws where it starts.</summary>
    private sealed class Clumsy(bool throws) : IUrlOpener
    {
        /// <summary>
        /// Throws so that a device calling this overload would report "unused", which neither
        /// expected reason matches.
        /// </summary>
        public void Open(Uri url) => throw new InvalidOperationException("unused");

        public void Open(Uri url, Action<string> failed)
        {
            if (throws) throw new InvalidOperationException("no desktop here");
            // Reports once inside the call and once through a task. Waiting for the task means
            // both reports are in before Open returns, so the test does not depend on timing.
            failed("first");
            Task.Run(() => failed("second")).Wait();
        }
    }

    [Theory]
    [InlineData(false, "first")]
    [InlineData(true, "no desktop here")]
    public void The_game_hears_of_a_failed_link_once_on_the_main_thread_at_the_next_frame(bool throws, string reason)
    {
        using var host = Hosts.Test(new SceneCatalog().Add("Empty", _ => { }), services: HostServices.Test() with { UrlOpener = new Clumsy(throws) });
        host.Start();
        var heard = new List<(LinkFailure Failure, int Thread)>();
        host.Device.LinkFailed += f => heard.Add((f, Environment.CurrentManagedThreadId));
        // OpenUrl returns true even when the opener throws; the failure arrives only through the
        // event.
        Assert.True(host.Device.OpenUrl("https://cragmoor.example/page"));
        // Both reports, or the exception, have already happened here, yet nothing is heard before
        // a frame runs.
        Assert.Empty(heard);
        host.RunFrame(host.Options.FixedStep);
        var (failure, thread) = Assert.Single(heard);
        Assert.Equal((LinkKind.Web, "https://cragmoor.example/page", reason, Environment.CurrentManagedThreadId),
            (failure.Kind, failure.Text, failure.Reason, thread));
        // A second frame shows that the later report was dropped, not just queued behind the
        // first.
        host.RunFrame(host.Options.FixedStep);
        Assert.Single(heard);
    }
}
