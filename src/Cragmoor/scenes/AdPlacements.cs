using Cragmoor.Ads;
using Cragmoor.Menus;

namespace Cragmoor.Scenes;

/// <summary>
/// The screens' ad placements and the two rewarded offers, as scene data. Banners draw over the screens and under
/// the dialogs, so every dialog that can open over a banner draws at <see cref="OverBanners"/> or above.
/// </summary>
public static class AdPlacements
{
    /// <summary>The lowest draw order above the banners.</summary>
    public const int OverBanners = 25;

    /// <summary>The offers open over any other dialog of their screen.</summary>
    public const int OfferOrder = OverBanners + 2;

    /// <summary>
    /// The medium rectangle's width in reference pixels, at any window: its 300 points follow the window's size as
    /// the reference pixels do (the window taken as a 731×411-point screen, the reference as 1280×720).
    /// </summary>
    public const float RectangleWidth = 526f;

    /// <summary>
    /// A box of the given size centred across the part of the screen right of the medium rectangle (bottom left),
    /// so its margins to the rectangle and to the screen's right edge are the same at any window size.
    /// </summary>
    public static UiRect BesideRectangle(float anchorY, float width, float height, float dy = 0f) =>
        UiRect.At(0.5f, anchorY, width, height, RectangleWidth / 2f, dy);

    /// <summary>The width of a card beside the rectangle: the space right of it less a margin each side.</summary>
    public const float BesideWidth = 660f;

    public static ShowAds Placement(SceneObject screen, bool interstitial = false, bool mediumRectangle = false, bool topBanner = false) =>
        screen.Add<ShowAds>(a =>
        {
            a.showInterstitialAd = interstitial;
            a.showMediumRectBanner = mediumRectangle;
            a.showTopBanner = topBanner;
        });

    /// <summary>Lifts a dialog made by <see cref="HudKit.Dialog"/> above the banners.</summary>
    public static SceneObject Over(SceneObject dialog, int order = OverBanners)
    {
        dialog.Get<UiPanel>()!.DrawOrder = order;
        return dialog;
    }

    /// <summary>
    /// An overlay with a placement of its own (the pause panel and its medium rectangle): the screen's placement
    /// comes back when it closes.
    /// </summary>
    public static void OverlayPlacement(SceneObject overlay, ShowAds screenPlacement, bool mediumRectangle)
    {
        Placement(overlay, mediumRectangle: mediumRectangle);
        overlay.Add<RestorePlacement>(r => r.placement = screenPlacement);
    }

    /// <summary>
    /// The pause panel: its card moves into the middle of the space right of the medium rectangle it shows at the
    /// bottom left, and the drive's placement (no banners) comes back when it closes.
    /// </summary>
    public static void PausePanel(SceneObject pause, ShowAds drivePlacement)
    {
        var card = pause.FindChild("Card")!;
        card.Get<UiPanel>()!.Rect = BesideRectangle(0.5f, BesideWidth, 320f);
        // The buttons share the narrower card as they share a dialog's.
        var buttons = card.Children.Select(c => c.Get<UiButton>()).OfType<UiButton>().ToList();
        for (int i = 0; i < buttons.Count; i++) buttons[i].Rect = HudKit.ButtonSlot(i, buttons.Count, BesideWidth);
        OverlayPlacement(pause, drivePlacement, mediumRectangle: true);
    }

    /// <summary>A hidden button offer: a rewarded ad worth the manager's 1000 coins.</summary>
    public static (OfferPanel Panel, RewardedAdScript Script, SceneObject Success) ButtonOffer(Scene scene, string name,
        string heading, string line, string successHeading, string successLine)
    {
        var root = UiKit.Screen(scene, name, UiKit.Dim, drawOrder: OfferOrder).Owner;
        var offer = root.Add<RewardedAdScript>();
        var panel = root.Add<OfferPanel>();
        var main = State(root, "mainDialogue", heading, line,
            ("Watch", offer, nameof(RewardedAdScript.RequestRewardedAd)), ("No thanks", panel, nameof(OfferPanel.Close)));
        var (loading, success, fail) = OutcomeStates(root, panel, successHeading, successLine);
        offer.mainDialogue = main;
        offer.loadingAd = loading;
        offer.successReward = success;
        offer.failReward = fail;
        Close(root, panel, main, loading, success, fail);
        return (panel, offer, success);
    }

    /// <summary>A hidden countdown offer: a rewarded interstitial worth 500 coins, asked for when the count reaches 0.</summary>
    public static OfferPanel CountdownOffer(Scene scene, string name)
    {
        var root = UiKit.Screen(scene, name, UiKit.Dim, drawOrder: OfferOrder).Owner;
        var offer = root.Add<RewardedInterstitialAdCall>();
        var panel = root.Add<OfferPanel>();
        var main = State(root, "mainDialogue", "Bonus coins", "Watch a short video for 500 coins.",
            ("No thanks", panel, nameof(OfferPanel.Close)));
        var card = main.Child(0);
        offer.timer = UiKit.Label(card, "Timer", "", UiRect.At(0.5f, 0f, 620f, 40f, 0f, 184f), UiKit.BodySize, UiKit.Accent);
        var (loading, success, fail) = OutcomeStates(root, panel, "+500 coins", "Thanks for watching: the coins are on your balance.");
        offer.mainDialogue = main;
        offer.loadingAd = loading;
        offer.successReward = success;
        offer.failReward = fail;
        Close(root, panel, main, loading, success, fail);
        return panel;
    }

    // The panel knows its states so that closing it always comes back to the offer; it starts hidden.
    private static void Close(SceneObject root, OfferPanel panel, SceneObject main, SceneObject loading, SceneObject success, SceneObject fail)
    {
        panel.offer = main;
        panel.states = new SceneObject?[] { loading, success, fail };
        root.SetSwitchedOn(false);
    }

    private static (SceneObject Loading, SceneObject Success, SceneObject Fail) OutcomeStates(SceneObject root, OfferPanel panel,
        string successHeading, string successLine)
    {
        var loading = State(root, "loadingAd", "Loading the video", "", ("Cancel", panel, nameof(OfferPanel.Close)));
        UiKit.Image(loading.Child(0), "Spinner", Pictures.Spinner, UiRect.At(0.5f, 0f, 64f, 64f, 0f, 150f)).Owner.Add<Spinner>();
        var success = State(root, "successReward", successHeading, successLine, ("Great", panel, nameof(OfferPanel.Close)));
        var fail = State(root, "failReward", "No video this time", "Nothing was lost. Try again a little later.",
            ("OK", panel, nameof(OfferPanel.Close)));
        return (loading, success, fail);
    }

    /// <summary>One state of an offer: a group holding an opaque card with a heading, a line and a row of buttons.</summary>
    private static SceneObject State(SceneObject root, string name, string heading, string line,
        params (string caption, Script target, string handler)[] buttons)
    {
        const float cardWidth = 680f;
        var state = UiKit.Group(root, name, UiRect.Fill).Owner;
        var card = UiKit.Panel(state, "Card", UiRect.Centered(cardWidth, 320f));
        card.Color = UiKit.PanelFill.WithAlpha((byte)255);
        UiKit.Title(card.Owner, "Heading", heading, UiRect.At(0.5f, 0f, 620f, 60f, 0f, 64f), UiKit.HeadingSize);
        UiKit.Label(card.Owner, "Line", line, UiRect.At(0.5f, 0f, 620f, 40f, 0f, 130f), UiKit.BodySize, UiKit.BodyInk);
        for (int i = 0; i < buttons.Length; i++)
        {
            var (caption, target, handler) = buttons[i];
            UiKit.Button(card.Owner, caption.Replace(" ", "", StringComparison.Ordinal) + "Button", caption,
                HudKit.ButtonSlot(i, buttons.Length, cardWidth), primary: i == 0).Clicked.Bind(target, handler);
        }
        state.SetSwitchedOn(false);
        return state;
    }

    /// <summary>The showroom's "Free coins" button and its offer, whose success hands over to the reward panel.</summary>
    public static void FreeCoins(Scene scene, SceneObject screen, VehicleSelection showroom, UiRect button)
    {
        var (panel, _, success) = ButtonOffer(scene, "FreeCoinsOffer", "Free coins",
            "Watch a short video for 1000 coins.", "+1000 coins", "Thanks for watching.");
        success.Add<FreeCoinsHandOff>(h =>
        {
            h.offer = panel;
            h.showroom = showroom;
        });
        var free = UiKit.Button(screen, "FreeCoinsButton", "Free coins", button);
        free.FontSize = UiKit.SmallSize + 2f;
        free.Clicked.Bind(panel, nameof(OfferPanel.Open));
    }

    /// <summary>The level selection's lock dialog, which over the normal levels offers a video that opens the next one.</summary>
    public static SceneObject LockDialog(Scene scene, Levelselection levels, SceneObject normalLevels)
    {
        var (panel, _, success) = ButtonOffer(scene, "UnlockLevelOffer", "Open the next level",
            "Watch a short video: the next level opens.", "Level opened", "The next level is open: pick it.");
        success.Add<UnlockOnReward>(u => u.levels = levels);

        var dialog = Over(HudKit.Dialog(scene, "LockDialog", "Level locked", "Finish the level before it to open this one.",
            ("Watch a video", levels, nameof(Levelselection.OkButtonClick)), ("OK", levels, nameof(Levelselection.OkButtonClick))));
        var watch = dialog.FindChild("Watch a videoButton")!.Get<UiButton>()!;
        watch.Clicked.Bind(panel, nameof(OfferPanel.Open));
        var ok = dialog.FindChild("OKButton")!.Get<UiButton>()!;
        dialog.Add<LockDialogOffer>(o =>
        {
            o.normalLevels = normalLevels;
            o.watchButton = watch;
            o.okButton = ok;
            o.okBeside = ok.Rect;
            o.okAlone = UiRect.At(0.5f, 1f, 260f, 64f, 0f, -60f);
        });
        return dialog;
    }
}
