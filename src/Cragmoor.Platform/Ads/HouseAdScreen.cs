using Cragmoor.Platform.Input;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;

namespace Cragmoor.Platform.Ads;

/// <summary>
/// The full-screen house ad: the card's picture across the window, slowly moving, with its title row and button along
/// the bottom. Interstitials and app-open ads get their close button after a delay; the rewarded formats play a reel
/// with a progress bar, pay at its end, and ask before an early close gives the reward up. Built once, kept across
/// scene loads and reused, so a frame with an ad up allocates nothing. Times are real time: the game stands still.
/// </summary>
internal sealed class HouseAdScreen
{
    public const float InterstitialCloseDelay = 5f;
    public const float AppOpenCloseDelay = 2f;
    /// <summary>
    /// Serves as the reel's length, the moment it pays and the span of its picture movement, so a
    /// change here shifts all three.
    /// </summary>
    public const float ReelSeconds = 15f;

    /// <summary>Above the game's dialogs (25 and up) and the share sheet (1000).</summary>
    public const int DrawOrder = 1100;

    private static readonly Rgba BarFill = new(8, 10, 16, 214);
    private static readonly Rgba Ink = new(244, 246, 250);
    private static readonly Rgba SoftInk = new(206, 212, 222);
    private static readonly Rgba DarkInk = new(40, 30, 0);
    private static readonly Rgba RoundFill = new(0, 0, 0, 150);
    private static readonly Rgba Track = new(255, 255, 255, 56);
    private static readonly Rgba Gold = new(255, 196, 54);

    // Made once: the texts that count down change each second and must not be built each frame.
    private static readonly string[] Digits = Enumerable.Range(0, 16).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    /// <summary>
    /// Index n holds the text for n seconds. Sixteen entries cover 0 to 15, just enough for
    /// ReelSeconds; a longer delay would show the text for 15 until the count comes down to it,
    /// because ShowSeconds clamps the index.
    /// </summary>
    private static readonly string[] RewardIn = Enumerable.Range(0, 16).Select(n => $"Reward in {n} s").ToArray();

    private readonly HouseAdNetwork _network;
    private readonly SceneContext _context;
    private readonly SceneObject _root;
    private readonly UiPanel _backdrop;
    private readonly UiImage _picture;
    private readonly UiImage _icon;
    private readonly UiLabel _headline;
    private readonly UiLabel _line;
    private readonly UiButton _action;
    private readonly UiLabel _badge;
    private readonly UiPanel _badgePanel;
    private readonly SceneObject _countdown;
    private readonly UiLabel _countdownDigit;
    private readonly SceneObject _close;
    private readonly SceneObject _rewardNote;
    private readonly UiLabel _rewardText;
    private readonly SceneObject _progressObject;
    private readonly UiSlider _progress;
    private readonly SceneObject _confirm;
    private readonly SceneObject _bar;
    private readonly SceneObject _endCard;
    private readonly UiImage _endIcon;
    private readonly UiLabel _endHeadline;
    private readonly UiLabel _endLine;
    private readonly UiButton _endAction;

    private HouseFullScreenAd? _ad;
    /// <summary>
    /// Seconds the current ad has run. It stands still while the closing question is open, so it
    /// can fall behind the time since Open.
    /// </summary>
    private double _elapsed;
    /// <summary>
    /// Set once per ad when the reel reaches its end. It outlives the close and is cleared by the
    /// next Open.
    /// </summary>
    private bool _earned;
    private bool _closeShown;
    /// <summary>
    /// The number last written to a countdown label, shared by the digit and the reward note; -1
    /// matches no real count, so the first one is written.
    /// </summary>
    private int _shownSeconds = -1;

    public HouseAdScreen(HouseAdNetwork network, SceneContext context)
    {
        _network = network;
        _context = context;
        var scene = context.Scenes.Kept;
        _root = scene.Create("HouseAdScreen");
        _backdrop = _root.Add<UiPanel>(p =>
        {
            p.Color = Rgba.Black;
            p.DrawOrder = DrawOrder;
        });
        var handlers = _root.Add<HouseAdPanel>(h =>
        {
            h.Opening = Click;
            h.Closing = () => RequestClose(fromPlayer: true);
            h.KeepingOn = KeepWatching;
            h.Leaving = Forfeit;
        });

        // The 16:9 stage the layout is drawn on; a window of another shape shows the backdrop around it.
        var stage = scene.Create("Stage", _root);
        stage.Add<UiPanel>(p =>
        {
            p.Rect = UiRect.Centered(UiSystem.ReferenceWidth, UiSystem.ReferenceHeight);
            p.BlocksPointer = false;
        });
        _picture = scene.Create("Picture", stage).Add<UiImage>();
        var pictureButton = scene.Create("PictureButton", stage).Add<UiButton>(b =>
        {
            b.Rect = UiRect.Inset(0f, 0f, 0f, 150f);
            b.Color = Rgba.Clear;
            b.Focusable = false;
        });
        pictureButton.Clicked.Bind(handlers, nameof(HouseAdPanel.Open));

        var bar = _bar = scene.Create("Bar", stage);
        bar.Add<UiPanel>(p =>
        {
            p.Rect = UiRect.BottomBand(150f);
            p.Color = BarFill;
        });
        _icon = scene.Create("Icon", bar).Add<UiImage>(i =>
        {
            i.Rect = UiRect.At(0f, 0.5f, 104f, 104f, 40f + 52f, 0f);
            i.KeepsProportions = true;
        });
        _headline = UiCard.Label(bar, "Headline", "", UiRect.At(0f, 0.5f, 700f, 52f, 170f + 350f, -24f), 42f, Ink, TextAlign.Left);
        _line = UiCard.Label(bar, "Line", "", UiRect.At(0f, 0.5f, 700f, 34f, 170f + 350f, 26f), 25f, SoftInk, TextAlign.Left, shadow: false);
        _action = scene.Create("Action", bar).Add<UiButton>(b =>
        {
            b.Rect = UiRect.At(1f, 0.5f, 250f, 78f, -40f - 125f, 0f);
            b.FontSize = 34f;
            b.CornerRadius = 39f;
        });
        _action.Clicked.Bind(handlers, nameof(HouseAdPanel.Open));

        // A reel ends on a card of the game, as such videos do; the whole picture stays a link.
        _endCard = scene.Create("EndCard", stage);
        _endCard.Add<UiPanel>(p =>
        {
            p.Color = new Rgba(0, 0, 0, 150);
            p.BlocksPointer = false;
        });
        var end = UiCard.Card(_endCard, "Card", UiRect.Centered(580f, 400f, 0f, 10f), cornerRadius: 26f).Owner;
        _endIcon = scene.Create("Icon", end).Add<UiImage>(i =>
        {
            i.Rect = UiRect.At(0.5f, 0f, 132f, 132f, 0f, 96f);
            i.KeepsProportions = true;
        });
        _endHeadline = UiCard.Label(end, "Headline", "", UiRect.At(0.5f, 0f, 540f, 52f, 0f, 196f), 40f, Ink);
        _endLine = UiCard.Label(end, "Line", "", UiRect.At(0.5f, 0f, 540f, 34f, 0f, 240f), 24f, SoftInk, shadow: false);
        _endAction = scene.Create("Action", end).Add<UiButton>(b =>
        {
            b.Rect = UiRect.At(0.5f, 1f, 320f, 76f, 0f, -64f);
            b.FontSize = 34f;
            b.CornerRadius = 38f;
        });
        _endAction.Clicked.Bind(handlers, nameof(HouseAdPanel.Open));

        var badge = scene.Create("Badge", stage);
        _badgePanel = badge.Add<UiPanel>(p =>
        {
            p.Color = network.MarkFill;
            p.CornerRadius = 8f;
            p.BlocksPointer = false;
        });
        _badge = scene.Create("BadgeText", badge).Add<UiLabel>(l =>
        {
            l.FontSize = 22f;
            l.Color = network.MarkInk;
            l.Shadow = false;
        });

        (_countdown, _countdownDigit) = Pill(scene, stage, "Countdown", "Digit", UiRect.At(1f, 0f, 60f, 60f, -54f, 54f), 30f, 28f);

        _close = scene.Create("Close", stage);
        var close = _close.Add<UiButton>(b =>
        {
            b.Rect = UiRect.At(1f, 0f, 60f, 60f, -54f, 54f);
            b.Caption = "\u2715";
            b.FontSize = 28f;
            b.Color = RoundFill;
            b.CornerRadius = 30f;
        });
        close.Clicked.Bind(handlers, nameof(HouseAdPanel.Close));

        (_rewardNote, _rewardText) = Pill(scene, stage, "RewardNote", "RewardText", UiRect.At(1f, 0f, 250f, 46f, -100f - 125f, 54f), 23f, 24f);

        _progressObject = scene.Create("Progress", stage);
        _progress = _progressObject.Add<UiSlider>(s =>
        {
            s.Rect = new UiRect(new(0f, 1f), new(1f, 1f), new(0f, -158f), new(0f, -150f));
            s.ShowHandle = false;
            s.Interactable = false;
            s.Focusable = false;
            s.CornerRadius = 0f;
            s.Color = Track;
            s.FillColor = Gold;
            s.BlocksPointer = false;
        });

        _confirm = scene.Create("Confirm", _root);
        UiCard.Cover(_confirm);
        var card = UiCard.Card(_confirm, "Card", UiRect.Centered(760f, 320f)).Owner;
        UiCard.Label(card, "Title", "Close the video?", UiRect.At(0.5f, 0f, 700f, 50f, 0f, 64f), 38f, Ink);
        UiCard.Label(card, "Text", "You will lose your reward.", UiRect.At(0.5f, 0f, 700f, 40f, 0f, 124f), 25f, SoftInk, shadow: false);
        ConfirmButton(card, "KeepWatching", "Keep watching", -178f, Gold, DarkInk, handlers, nameof(HouseAdPanel.KeepWatching));
        ConfirmButton(card, "CloseWithoutReward", "Close and lose the reward", 178f, UiPalette.Secondary, Ink, handlers,
            nameof(HouseAdPanel.CloseWithoutReward));
        _root.SetSwitchedOn(false);
    }

    /// <summary>The ad on screen, or null.</summary>
    public HouseFullScreenAd? Ad => _ad;

    /// <summary>False once its objects went with their scene (a test host ended), so a new screen is made.</summary>
    public bool IsBuilt => !_root.IsDestroyed;

    public bool CloseShown => _closeShown;

    /// <summary>
    /// Reads the dialog's own switch, so there is no second flag to keep in step with what is on
    /// screen.
    /// </summary>
    public bool Confirming => _confirm.IsSwitchedOn;

    public bool Earned => _earned;

    /// <summary>Real seconds until the close button shows; 0 once it does.</summary>
    public double SecondsToClose => _closeShown ? 0 : Math.Max(0, CloseDelay - _elapsed);

    /// <summary>
    /// For a rewarded format this is when the reel pays, not when the cross appears: Update shows
    /// the cross from the start, so SecondsToClose is 0 there. With no ad it is 0.
    /// </summary>
    private double CloseDelay => _ad is null ? 0 : _ad.IsRewarded ? ReelSeconds
        : _ad.Format == AdFormat.AppOpen ? AppOpenCloseDelay : InterstitialCloseDelay;

    public void PaintMark(Rgba fill, Rgba ink)
    {
        _badgePanel.Color = fill;
        _badge.Color = ink;
    }

    public void Open(HouseFullScreenAd ad)
    {
        _ad = ad;
        _elapsed = 0;
        _earned = false;
        _closeShown = false;
        _shownSeconds = -1;
        var creative = ad.Creative ?? _network.NextCreative();
        _backdrop.Color = Darker(creative.Accent, 0.22f);
        _picture.Image = creative.Picture;
        _icon.Image = creative.Icon ?? creative.Picture;
        _headline.Text = creative.Headline;
        _line.Text = creative.Line;
        _action.Caption = creative.CallToAction;
        _action.Color = creative.Accent;
        _action.TextColor = Luma(creative.Accent) > 150 ? DarkInk : Rgba.White;
        _endIcon.Image = _icon.Image;
        _endHeadline.Text = creative.Headline;
        _endLine.Text = creative.Line;
        _endAction.Caption = creative.CallToAction;
        _endAction.Color = creative.Accent;
        _endAction.TextColor = _action.TextColor;
        _endCard.SetSwitchedOn(false);
        _bar.SetSwitchedOn(true);
        bool test = ad.IsTestAd;
        _badge.Text = test ? "Test ad" : "Ad";
        float badgeWidth = test ? 118f : 56f;
        _badgePanel.Rect = UiRect.At(0f, 0f, badgeWidth, 36f, 36f + badgeWidth / 2, 36f);
        _progressObject.SetSwitchedOn(ad.IsRewarded);
        _rewardNote.SetSwitchedOn(ad.IsRewarded);
        _progress.SetValue(0f);
        _confirm.SetSwitchedOn(false);
        _root.SetSwitchedOn(true);
        Update();
    }

    /// <summary>Every frame the ad is up, held or not: the clock, the Back key, the reel.</summary>
    public void Tick()
    {
        if (_ad is null) return;
        var input = _context.Input;
        if (input.WasPressed(Key.Escape))
        {
            // Taken only when it does something, so the game below never reads it as its own Back.
            if (Confirming)
            {
                input.Consume(Key.Escape);
                KeepWatching();
            }
            else if (_closeShown)
            {
                input.Consume(Key.Escape);
                RequestClose(fromPlayer: true);
            }
            if (_ad is null) return;
        }
        // The reel stands still while the player is asked whether to leave it.
        if (!Confirming) _elapsed += _context.Clock.RealDelta;
        Update();
    }

    /// <summary>Closes the ad if the player could now: after its delay, or a reel early (giving up the reward).</summary>
    public bool RequestClose(bool fromPlayer)
    {
        // True means the request was taken, not that the ad has gone: a player closing a reel
        // early only gets the question. False means no ad, or a cross that is not showing yet.
        if (_ad is null || !_closeShown) return false;
        if (_ad.IsRewarded && !_earned)
        {
            if (fromPlayer) _confirm.SetSwitchedOn(true);
            else Dismiss();
            return true;
        }
        Dismiss();
        return true;
    }

    /// <summary>Runs the ad's clock to its end: a reel pays, a delayed close button shows.</summary>
    public void RunToEnd()
    {
        if (_ad is null) return;
        _confirm.SetSwitchedOn(false);
        // The larger value is kept so that the clock never runs backwards on an ad already past
        // its delay. Update then goes through the same steps as at a natural end, and _earned
        // keeps a second call from paying again.
        _elapsed = Math.Max(_elapsed, CloseDelay);
        Update();
    }

    public void Click()
    {
        // A press is ignored while the question is open, so the link cannot open from behind it.
        if (_ad is null || Confirming) return;
        _ad.WasClicked();
    }

    /// <summary>
    /// Hiding the question is enough to resume the reel, because Tick adds time whenever Confirming
    /// is false.
    /// </summary>
    private void KeepWatching() => _confirm.SetSwitchedOn(false);

    private void Forfeit()
    {
        // Dismiss relies on an ad being there, so a press that comes without one has to stop here.
        if (_ad is null) return;
        Dismiss();
    }

    private void Dismiss()
    {
        var ad = _ad!;
        // Cleared before anything is reported, because ScreenClosed runs its listeners at once:
        // they must find OnScreen null, and TryPresent refuses a new ad while this is set. The
        // local variable keeps the ad for its own closing call, which comes after the screen has
        // been given back.
        _ad = null;
        _root.SetSwitchedOn(false);
        _network.ScreenClosed();
        ad.Closed();
    }

    private void Update()
    {
        var ad = _ad!;
        double delay = CloseDelay;
        if (ad.IsRewarded)
        {
            // The early close that gives the reward up is there from the start.
            _closeShown = true;
            if (!_earned && _elapsed >= delay)
            {
                // Set before the ad is told, and never unset while it is up, so every later frame
                // skips this block and the reward is reported once. The end card then stands in
                // for the bar and the progress strip.
                _earned = true;
                _confirm.SetSwitchedOn(false);
                _rewardText.Text = "Reward earned \u2713";
                _endCard.SetSwitchedOn(true);
                _bar.SetSwitchedOn(false);
                _progressObject.SetSwitchedOn(false);
                ad.Earned();
            }
            // At 6 of 15 seconds the strip is 0.4 full; the cap holds it at 1 when a frame
            // overshoots the end.
            _progress.SetValue((float)Math.Min(1.0, _elapsed / delay));
            if (!_earned) ShowSeconds(_rewardText, RewardIn, delay);
        }
        else
        {
            // Recomputed each frame from the clock: false at 4.9 seconds of an interstitial, true
            // from 5, and from 2 for an app-open ad.
            _closeShown = _elapsed >= delay;
            if (!_closeShown) ShowSeconds(_countdownDigit, Digits, delay);
        }
        _countdown.SetSwitchedOn(!_closeShown);
        _close.SetSwitchedOn(_closeShown);

        // A slow push in, and across for a reel: the picture never stands quite still.
        float span = ad.IsRewarded ? ReelSeconds : 10f;
        // The share of the movement done, held at 1 past the span. Halfway through a reel, at 7.5
        // seconds, t is 0.5: the zoom is 1.09, the sideways shift 0 on its way from 40 to -40, and
        // the vertical offset -5. Other formats only zoom and move vertically.
        float t = (float)Math.Min(1.0, _elapsed / span);
        float zoom = 1.04f + 0.10f * t;
        float dx = ad.IsRewarded ? 40f - 80f * t : 0f;
        _picture.Rect = UiRect.Centered(UiSystem.ReferenceWidth * zoom, UiSystem.ReferenceHeight * zoom, dx, -10f * t);
    }

    private void ShowSeconds(UiLabel label, string[] texts, double delay)
    {
        // Rounds up, so 4.5 seconds left reads 5 and the count reaches 0 only at the end. The
        // small subtraction absorbs the error of adding up frame times: a remainder of
        // 3.0000000002 reads 3, not 4.
        int left = (int)Math.Ceiling(Math.Max(0, delay - _elapsed) - 1e-6);
        // Leaves the label alone until the whole second changes, so its text is set about once a
        // second and not every frame.
        if (left == _shownSeconds) return;
        _shownSeconds = left;
        label.Text = texts[Math.Clamp(left, 0, texts.Length - 1)];
    }

    private static void ConfirmButton(SceneObject card, string name, string caption, float dx, Rgba color, Rgba ink,
        HouseAdPanel handlers, string handler) =>
        UiCard.Button(card, name, caption, UiRect.At(0.5f, 1f, 330f, 68f, dx, -66f), color, 24f, ink).Clicked.Bind(handlers, handler);

    /// <summary>
    /// Scales each channel and cuts off the fraction: 214 at 0.22 gives 47. The factor must lie
    /// from 0 to 1, as a larger one can exceed what a byte holds.
    /// </summary>
    private static Rgba Darker(Rgba c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f));

    /// <summary>
    /// Weighted brightness from 0 to 255 in whole numbers; the weights add up to 100, so white
    /// gives exactly 255.
    /// </summary>
    private static int Luma(Rgba c) => (c.R * 30 + c.G * 59 + c.B * 11) / 100;

    // A rounded read-only tag with one line of text, the ad's corner furniture.
    private static (SceneObject Tag, UiLabel Text) Pill(Scene scene, SceneObject parent, string name, string textName, UiRect rect, float radius, float fontSize)
    {
        var tag = scene.Create(name, parent);
        tag.Add<UiPanel>(p =>
        {
            p.Rect = rect;
            p.Color = RoundFill;
            p.CornerRadius = radius;
            p.BlocksPointer = false;
        });
        var text = scene.Create(textName, tag).Add<UiLabel>(l =>
        {
            l.FontSize = fontSize;
            l.Color = Ink;
        });
        // Both are handed back because they serve different needs: the tag is switched on and off,
        // the label gets new text as the seconds pass.
        return (tag, text);
    }
}
