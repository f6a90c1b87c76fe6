using Cragmoor.Ads;
using Cragmoor.Menus;
using Cragmoor.Services;

namespace Cragmoor.Scenes;

/// <summary>
/// Build index 5: the result screen. The outcome panels, the buttons and the card of the studio's other games stand in
/// a column centred in the space right of the medium rectangle at the bottom left, as far from it as from the screen's
/// edge; Restart and Main menu stay outside the panels, so a run with no outcome still has its ways on.
/// </summary>
public static class GameOverScene
{
    public static void Build(Scene scene)
    {
        scene.Environment.UiOnly = true;
        scene.Environment.SkyTop = UiKit.Backdrop;

        var resultObject = scene.Create("GameOver");
        resultObject.Add<SoundEmitter>();
        var result = resultObject.Add<FinalGameOver>();
        result.click = SoundLibrary.Click;
        result.levelCompleteClip = SoundLibrary.Fanfare;
        result.CrashClip = SoundLibrary.Crash;

        var screen = UiKit.Screen(scene, "GameOverCanvas", UiKit.Backdrop).Owner;
        AdPlacements.Placement(screen, interstitial: true, mediumRectangle: true);
        UiKit.Image(screen, "Sky", Pictures.Sky, UiRect.Fill).Opacity = 0.35f;
        UiKit.Image(screen, "Hills", Pictures.MidCrags, UiKit.BottomStrip(250f)).Opacity = 0.6f;
        result.NoteLabel = UiKit.Label(screen, "Note", "", AdPlacements.BesideRectangle(0f, ColumnWidth, 60f, PanelMiddle), UiKit.HeadingSize, UiKit.TitleInk);

        result.crash = Outcome(screen, "CrashPanel", "You crashed", "The moor won this time. Try the level again.");
        result.timeUp = Outcome(screen, "TimeUpPanel", "Out of time", "Reach the checkpoints sooner: each one adds 30 seconds.");

        var complete = UiKit.Panel(screen, "LevelCompletePanel", PanelRect).Owner;
        result.completeTitle = UiKit.Title(complete, "Title", "Level complete", UiRect.At(0.5f, 0f, 620f, 80f, 0f, 64f));
        // The run's figures, once: counted up here, and nowhere else on the screen.
        var figures = UiKit.Group(complete, "Figures", UiRect.Fill).Owner;
        UiKit.Label(figures, "CoinsCaption", "Coins earned", UiRect.At(0.5f, 0f, 300f, 40f, -160f, 150f), UiKit.BodySize, UiKit.QuietInk);
        UiKit.Image(figures, "CoinIcon", Pictures.Coin, UiRect.At(0.5f, 0f, 56f, 56f, -230f, 216f));
        var coins = UiKit.Label(figures, "EarnCoin", "0", UiRect.At(0.5f, 0f, 200f, 70f, -120f, 216f), 56f, UiKit.TitleInk);
        var timeCaption = UiKit.Label(figures, "TimeCaption", "Time left", UiRect.At(0.5f, 0f, 300f, 40f, 160f, 150f), UiKit.BodySize, UiKit.QuietInk);
        var seconds = UiKit.Label(figures, "TimerCount", "0 Sec", UiRect.At(0.5f, 0f, 300f, 70f, 160f, 216f), 56f, UiKit.TitleInk);
        result.Figures = figures;
        var share = resultObject.Add<ShareButton>();
        var shareButton = UiKit.Button(complete, "ShareButton", "Share", UiRect.At(0.5f, 1f, 220f, 58f, 0f, -44f), primary: false);
        shareButton.Clicked.Bind(share, nameof(ShareButton.ShareText), GameSettings.For(scene.Context).StorePageUrl);
        result.ShareButton = shareButton.Owner;
        var counter = complete.Add<Animate_Coins_AND_Time>();
        counter.EarnCoin = coins;
        counter.TimerCount = seconds;
        counter.TimeCaption = timeCaption;
        complete.SetSwitchedOn(false);
        result.levelComplete = complete;

        // Always on screen, whatever the outcome: under the panels, above the card of the studio's other games.
        var bar = UiKit.Group(screen, "Buttons", AdPlacements.BesideRectangle(0f, ColumnWidth, 68f, PanelTop + PanelHeight + 56f)).Owner;
        UiKit.Button(bar, "MainMenuButton", "Main menu", UiRect.At(0.5f, 0.5f, 200f, 64f, -220f, 0f), primary: false)
            .Clicked.Bind(result, nameof(FinalGameOver.mainMenu));
        UiKit.Button(bar, "RestartButton", "Restart", UiRect.At(0.5f, 0.5f, 200f, 64f, 0f, 0f), primary: false)
            .Clicked.Bind(result, nameof(FinalGameOver.Restart));
        var next = UiKit.Button(bar, "NextButton", "Next level", UiRect.At(0.5f, 0.5f, 200f, 64f, 220f, 0f));
        next.Clicked.Bind(result, nameof(FinalGameOver.Next));
        result.next = next.Owner;
        // Next is hidden when there is no level to go on to: the other two close up in the middle.
        bar.Add<CentredRow>();
        Cragmoor.Ads.PromoCard.Build(screen, AdPlacements.BesideRectangle(1f, Cragmoor.Ads.PromoCard.Width, Cragmoor.Ads.PromoCard.Height, -105f));

        RecordCard(screen, resultObject, result);

        result.dialog = AdPlacements.Over(HudKit.Dialog(scene, "RateDialog", "Enjoying Cragmoor?", "A rating helps other drivers find the moor.",
            ("Rate now", result, nameof(FinalGameOver.rateusnow)), ("Later", result, nameof(FinalGameOver.rateuslater))));

        var loading = LoadingPanel.Build(scene);
        result.loading = loading;

        // A finished level offers bonus coins once the count-up has had its moment and the rate dialog is answered.
        var bonus = AdPlacements.CountdownOffer(scene, "BonusCoinsOffer");
        complete.Add<OfferAfterWin>(o =>
        {
            o.offer = bonus;
            o.seconds = 4f;
            o.waitFor = new SceneObject?[] { result.dialog };
            o.leaving = loading;
        });
    }

    private const int SplitRows = 5;

    /// <summary>
    /// The record and the run's splits, top left: above the medium rectangle, clear of the column. Shown only after a
    /// completed level; left-aligned lines, a row a gate, each difference on a plate of its kind's colour and shape.
    /// </summary>
    private static void RecordCard(SceneObject screen, SceneObject resultObject, FinalGameOver result)
    {
        var card = UiKit.Panel(screen, "RecordCard", UiRect.At(0f, 0f, 480f, 238f, 275f, 149f)).Owner;
        var heading = UiKit.Label(card, "Heading", "", UiRect.At(0f, 0f, 250f, 40f, 145f, 30f), 34f, UiKit.Accent, TextAlign.Left);
        var line = UiKit.Label(card, "Line", "", UiRect.At(0f, 0f, 440f, 26f, 240f, 66f), UiKit.SmallSize, UiKit.TitleInk, TextAlign.Left);
        var caption = UiKit.Label(card, "SplitsCaption", "", UiRect.At(0f, 0f, 440f, 22f, 240f, 96f), 18f, UiKit.QuietInk, TextAlign.Left);
        var race = UiKit.Button(card, "RaceGhostButton", "Race your ghost", UiRect.At(1f, 0f, 190f, 48f, -113f, 34f));
        race.FontSize = UiKit.SmallSize;
        race.Clicked.Bind(result, nameof(FinalGameOver.RaceGhost));
        var rows = new SceneObject[SplitRows];
        var gates = new UiLabel[SplitRows];
        var times = new UiLabel[SplitRows];
        var deltas = new UiLabel[SplitRows];
        var plates = new UiPanel[SplitRows];
        for (int i = 0; i < SplitRows; i++)
        {
            float y = 126f + i * 24f;
            var row = UiKit.Group(card, "Split" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), UiRect.At(0f, 0f, 440f, 22f, 240f, y)).Owner;
            rows[i] = row;
            gates[i] = UiKit.Label(row, "Gate", "", UiRect.At(0f, 0.5f, 110f, 22f, 55f, 0f), 18f, UiKit.BodyInk, TextAlign.Left);
            times[i] = UiKit.Label(row, "Time", "", UiRect.At(0f, 0.5f, 110f, 22f, 175f, 0f), 18f, UiKit.TitleInk, TextAlign.Left);
            var plate = UiKit.Panel(row, "Plate", UiRect.At(0f, 0.5f, 130f, 22f, 305f, 0f));
            plate.BorderWidth = 0f;
            plate.BlocksPointer = false;
            plates[i] = plate;
            deltas[i] = UiKit.Label(plate.Owner, "Delta", "", UiRect.Fill, 17f, UiKit.TitleInk);
        }
        var record = resultObject.Add<ResultRecord>(r =>
        {
            r.card = card;
            r.heading = heading;
            r.line = line;
            r.splitsCaption = caption;
            r.rows = rows;
            r.rowGate = gates;
            r.rowTime = times;
            r.rowDelta = deltas;
            r.rowPlate = plates;
            r.raceGhost = race.Owner;
        });
        SignalPaint.On(card, record.Repaint);
    }

    // The column's panels are all of one size, so the buttons under them stay where they are whatever the outcome.
    private const float ColumnWidth = AdPlacements.BesideWidth;
    private const float PanelTop = 36f;
    private const float PanelHeight = 350f;
    private const float PanelMiddle = PanelTop + PanelHeight / 2f;
    private static UiRect PanelRect => AdPlacements.BesideRectangle(0f, ColumnWidth, PanelHeight, PanelMiddle);

    private static SceneObject Outcome(SceneObject screen, string name, string heading, string line)
    {
        var panel = UiKit.Panel(screen, name, PanelRect).Owner;
        UiKit.Title(panel, "Title", heading, UiRect.At(0.5f, 0f, 600f, 80f, 0f, 125f));
        UiKit.Label(panel, "Line", line, UiRect.At(0.5f, 0f, 560f, 80f, 0f, 215f), UiKit.BodySize, UiKit.BodyInk, wrap: true);
        panel.SetSwitchedOn(false);
        return panel;
    }
}
