/*
 * Presses the buttons a hand can reach on each listed screen and checks that each one's primary
 * event fires exactly once. Runs hands the screen-by-hand product to its base together with
 * Every_button_answers, and the theory only asks for one pair's outcome through Check. A case
 * first opens the screen as a survey and records names, kinds and tab stops, then opens it afresh
 * for each control. Index and description are what tie those openings together, so Open has to
 * build the same screen every time. Misses are gathered and asserted together at the end.
 */
using Cragmoor.Common;
using Cragmoor.Platform.Input;
using Cragmoor.Platform.Ui;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

/// <summary>
/// Every button of every screen, pressed as a hand presses it: the pointer goes down at its centre, stays down for
/// some frames and comes up; or goes down and up between two frames; or Tab walks to it and Enter presses it.
/// </summary>
[TakesSeconds]
public class HandInputTests : IClassFixture<HandInputTests.Runs>
{
    /// <summary>
    /// All enumerates these values, so a new one joins the cases by itself, but it needs its own
    /// branch in Open, which otherwise throws.
    /// </summary>
    public enum Screen { MainMenu, Showroom, ShowroomLocked, LevelSelection, LevelPage, LevelHud, Pause, ResultOffer, Result, Profile, Settings, SettingsDrivingView, SettingsControls }

    /// <summary>
    /// The switch in Every_button_answers has no default branch: a value added here without a case
    /// there presses nothing and is reported as fired 0 times.
    /// </summary>
    public enum Hand { HeldThreeFrames, WithinOneFrame, TabAndEnter }

    /// <summary>Every screen and hand, started together: the level's screens each play a level per button.</summary>
    public sealed class Runs() : CasesAhead<(Screen, Hand)>(All, c => Every_button_answers(c.Item1, c.Item2));

    private readonly Runs _runs;

    public HandInputTests(Runs runs) => _runs = runs;

    /// <summary>
    /// Thirteen screens by three hands give 39 pairs. Runs and Cases both read this list, so the
    /// theory asks only for pairs the fixture was given.
    /// </summary>
    private static IEnumerable<(Screen, Hand)> All =>
        from screen in Enum.GetValues<Screen>() from hand in Enum.GetValues<Hand>() select (screen, hand);

    /// <summary>
    /// The caller owns the returned game and disposes it. Each call starts a new game and replays
    /// the same presses, which keeps the control list comparable between openings.
    /// </summary>
    private static TestGame Open(Screen screen)
    {
        switch (screen)
        {
            case Screen.MainMenu:
            {
                var game = new TestGame(SceneNames.MainMenu);
                game.Frames(2);
                return game;
            }
            case Screen.Showroom: return ShowroomTests.AtShowroom();
            case Screen.ShowroomLocked:
            {
                var game = ShowroomTests.AtShowroom();
                game.Press("VehicleSelection.RightFun");
                game.Frames(2);
                return game;
            }
            case Screen.LevelSelection: return LevelSelectionTests.AtLevelSelection();
            case Screen.LevelPage:
            {
                var game = LevelSelectionTests.AtLevelSelection();
                game.Press("Levelselection.levelSelect");
                game.Frames(2);
                return game;
            }
            case Screen.LevelHud or Screen.Pause:
            {
                var game = new TestGame(SceneNames.GamePlay, beforeStart: h =>
                {
                    // These go in before the scene starts, because they choose which mode and
                    // level it comes up with.
                    h.Prefs.WriteInt(SaveKeys.ModeSelect, 1);
                    h.Prefs.WriteInt(SaveKeys.Level, 1);
                    h.Prefs.WriteInt(SaveKeys.Info, 1);
                });
                game.Seconds(4.5);
                if (screen == Screen.Pause)
                {
                    game.Press("GameManagerScript.pauseFunction");
                    game.Frames(2);
                }
                return game;
            }
            case Screen.ResultOffer or Screen.Result:
            {
                var game = new TestGame(SceneNames.GameOver, beforeStart: h =>
                {
                    h.Prefs.WriteString(SaveKeys.GameOver, "LevelComplete");
                    h.Prefs.WriteInt(SaveKeys.Earning, 150);
                    h.Prefs.WriteInt(SaveKeys.Time, 40);
                    h.Prefs.WriteInt(SaveKeys.ModeSelect, 1);
                    h.Prefs.WriteInt(SaveKeys.Level, 1);
                });
                // The bonus offer comes up once the count-ups are done, and stands over the buttons until declined.
                for (int f = 0; f < game.FramesIn(15) && game.Host.Ui.FindControl("OfferPanel.Close", null) is null; f++) game.Frame();
                game.Frames(2);
                // ResultOffer stops here with the offer still up, so its survey sees what can be
                // reached around the offer; Result goes on to decline it.
                if (screen == Screen.Result)
                {
                    game.Press("OfferPanel.Close");
                    game.Seconds(1);
                }
                return game;
            }
            case Screen.Profile:
            {
                var game = new TestGame(SceneNames.Profile);
                game.Frames(2);
                return game;
            }
            case Screen.Settings or Screen.SettingsDrivingView or Screen.SettingsControls:
            {
                var game = new TestGame(SceneNames.MainMenu);
                game.Frames(2);
                game.Press("SettingsOpener.Open", 3);
                // The tab is picked by the argument bound to its handler, "3" for controls and "2"
                // for the driving view. Plain Settings stays on the page the menu opens with.
                if (screen == Screen.SettingsControls) game.Press("SettingsMenu.ShowPage", 3, "3");
                if (screen == Screen.SettingsDrivingView) game.Press("SettingsMenu.ShowPage", 3, "2");
                game.Frames(2);
                return game;
            }
            default: throw new ArgumentOutOfRangeException(nameof(screen));
        }
    }

    /// <summary>The controls a hand can reach on the screen, in reading order.</summary>
    private static List<UiControl> Reachable(TestGame game)
    {
        var shown = new List<UiControl>();
        game.Host.Ui.ShownControls(shown);
        var reachable = shown.Where(c => c.Interactable && game.Host.Ui.IsReachable(c)).ToList();
        // The order matters beyond looks: index i from the survey picks the control to press in a
        // later opening, and the tab walk is counted from it.
        UiSystem.SortInReadingOrder(reachable);
        return reachable;
    }

    /// <summary>
    /// Other controls stay in the lists, since Tab may stop on them and the indices must line up,
    /// but they are not pressed.
    /// </summary>
    private static bool IsButton(UiControl c) => c is UiButton or UiToggle;

    /// <summary>
    /// Control objects differ from one opening to the next, so this text serves as their identity.
    /// The tab stops of a screen need distinct texts, as IndexOf returns the first match.
    /// </summary>
    private static string Describe(UiControl c) =>
        $"{c.Owner.Name} ({(c.PrimaryEvent.Bindings.Count > 0 ? c.PrimaryEvent.Bindings[0].HandlerName : "no handler")})";

    public static TheoryData<Screen, Hand> Cases()
    {
        var data = new TheoryData<Screen, Hand>();
        foreach (var (screen, hand) in All) data.Add(screen, hand);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_button_answers_a_hand(Screen screen, Hand hand) => _runs.Check((screen, hand));

    private static void Every_button_answers(Screen screen, Hand hand)
    {
        List<string> names, tabOrder;
        List<bool> buttons, focusable;
        int focusedAt;
        using (var survey = Open(screen))
        {
            var controls = Reachable(survey);
            names = controls.Select(Describe).ToList();
            buttons = controls.Select(IsButton).ToList();
            focusable = controls.Select(c => c.Focusable).ToList();
            // Tab walks only what it may stop on: the banners' buttons take clicks only.
            tabOrder = controls.Where(c => c.Focusable).Select(Describe).ToList();
            // A screen may open with a control focused (the settings screen, on its page's tab): Tab walks on from it.
            focusedAt = survey.Host.Ui.Focused is { } f ? tabOrder.IndexOf(Describe(f)) : -1;
            // Without this an empty screen would pass, as the loop below would have nothing to
            // press.
            Assert.True(names.Count >= 1, $"{screen}: only {names.Count} controls found");
        }
        var missed = new List<string>();
        for (int i = 0; i < names.Count; i++)
        {
            if (hand == Hand.TabAndEnter && !focusable[i]) continue;
            // A fresh screen for each button: a press may leave it.
            using var game = Open(screen);
            var controls = Reachable(game);
            // Index i means the same control only if this opening matches the survey. Controls
            // that are not buttons are skipped after this check, so their opening is compared as
            // well.
            Assert.Equal(names, controls.Select(Describe).ToList());
            var target = controls[i];
            if (!buttons[i]) continue;
            int fired = 0;
            // The listener counts what the press causes: 0 means the press was lost, 2 that it was
            // taken twice.
            target.PrimaryEvent.Listen(_ => fired++);
            switch (hand)
            {
                case Hand.HeldThreeFrames: game.PressAt(target.ScreenRect.Center, 3); break;
                // Zero frames held puts down and up between the same two frames.
                case Hand.WithinOneFrame: game.PressAt(target.ScreenRect.Center, 0); break;
                case Hand.TabAndEnter:
                    int index = tabOrder.IndexOf(names[i]);
                    // With nothing focused the first Tab lands on stop 0, so stop 1 takes 2 taps.
                    // With five stops, focus on 3 and target 1, (1 - 3 + 5) % 5 = 3 taps pass 4
                    // and 0 and land on 1. A target already focused takes 0.
                    int taps = focusedAt < 0 ? index + 1 : (index - focusedAt + tabOrder.Count) % tabOrder.Count;
                    for (int t = 0; t < taps; t++) Tap(game, Key.Tab);
                    // The continue moves on to the next control, so Enter is not sent to the wrong
                    // one and the miss is not reported a second time as fired 0 times.
                    if (game.Host.Ui.Focused != target) { missed.Add($"{names[i]}: Tab {taps} times reached {(game.Host.Ui.Focused is { } f ? Describe(f) : "nothing")}"); continue; }
                    Tap(game, Key.Enter);
                    break;
            }
            if (fired != 1) missed.Add($"{names[i]}: fired {fired} times");
        }
        Assert.True(missed.Count == 0, $"{screen}, {hand}:\n" + string.Join("\n", missed));
    }

    /// <summary>A key down for two frames and up, as a finger presses it.</summary>
    private static void Tap(TestGame game, Key key)
    {
        game.HoldKeyFor(key, 2);
        // One frame with the key up, so that the next tap of the same key counts as a new press.
        game.Frame();
    }
}
