using Cragmoor.Platform.Device;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Ads;

/// <summary>
/// The desktop's own ad network, drawn in the window: house ads for the game's own cards (<see cref="UseCreatives"/>).
/// Loads take a drawn latency on the host's real-time clock (exact frames under the virtual clock) and never block;
/// banners lie over the game and under its dialogs; a full-screen ad covers everything and holds the game.
/// Nothing is sent anywhere.
/// </summary>
public sealed class HouseAdNetwork : AdNetwork
{
    /// <summary>Ad units whose name starts so always fill and carry a "Test ad" mark.</summary>
    public const string TestUnitPrefix = "test-unit/";

    private readonly List<AdBanner> _banners = new();
    private readonly List<HouseBanner> _houseBanners = new();
    private readonly List<(double due, Action<long> deliver)> _waiting = new();
    private HouseAdBehaviour _behaviour;
    private RandomNumbers _random;
    private AdCreative[] _creatives = Array.Empty<AdCreative>();
    private AdCreative? _fallback;
    private int _nextCreative;
    private HouseAdScreen? _screen;
    private int _laidOutWidth, _laidOutHeight;
    private long _revenueStep;

    public static readonly Rgba DefaultMarkFill = new(250, 204, 64);
    public static readonly Rgba DefaultMarkInk = new(40, 30, 0);

    public HouseAdNetwork(HouseAdBehaviour? behaviour = null)
    {
        _behaviour = Checked(behaviour ?? HouseAdBehaviour.Default);
        _random = new RandomNumbers(_behaviour.Seed);
    }

    public HouseAdBehaviour Behaviour => _behaviour;

    public override FullScreenAd? OnScreen => _screen?.Ad;

    public override IReadOnlyList<AdBanner> Banners => _banners;

    /// <summary>The full-screen view, once an ad has been on screen (for the harness and tests).</summary>
    internal HouseAdScreen? Screen => _screen;

    /// <summary>Changes latency, fill and failure from the next load on; a new seed restarts the draws.</summary>
    public void Configure(HouseAdBehaviour behaviour)
    {
        var next = Checked(behaviour);
        if (next.Seed != _behaviour.Seed) _random = new RandomNumbers(next.Seed);
        _behaviour = next;
    }

    /// <summary>The cards to show, in turn; each load takes the next one. An empty list shows a plain card.</summary>
    public void UseCreatives(IReadOnlyList<AdCreative> creatives)
    {
        ArgumentNullException.ThrowIfNull(creatives);
        _creatives = creatives.ToArray();
        _nextCreative = 0;
        if (_creatives.Length > 0) ShowSoon(_creatives[0]);
    }

    /// <summary>The colours of the small "Ad" mark on every house ad.</summary>
    public Rgba MarkFill { get; private set; } = DefaultMarkFill;
    public Rgba MarkInk { get; private set; } = DefaultMarkInk;

    /// <summary>Paints the "Ad" mark in these colours from now on, on the ads already up as well.</summary>
    public void SetMarkColours(Rgba fill, Rgba ink)
    {
        if (fill == MarkFill && ink == MarkInk) return;
        MarkFill = fill;
        MarkInk = ink;
        for (int i = 0; i < _houseBanners.Count; i++) _houseBanners[i].View?.PaintMark(fill, ink);
        _screen?.PaintMark(fill, ink);
    }

    public static bool IsTestUnit(string unit) => unit.StartsWith(TestUnitPrefix, StringComparison.Ordinal);

    public override void Initialise(Action completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        // Starting up takes as long as the quickest load would.
        After(_behaviour.MinLatencySeconds, frame => Deliver(() =>
        {
            IsInitialised = true;
            completed();
        }, frame));
    }

    public override AdBanner CreateBanner(string unit, AdSize size, AdPosition position)
    {
        var banner = new HouseBanner(this, unit, size, position);
        _banners.Add(banner);
        _houseBanners.Add(banner);
        return banner;
    }

    public override FullScreenAd CreateInterstitial(string unit) => new HouseFullScreenAd(this, AdFormat.Interstitial, unit);

    public override FullScreenAd CreateRewarded(string unit) => new HouseFullScreenAd(this, AdFormat.Rewarded, unit);

    public override void LoadAppOpen(string unit, ScreenOrientation orientation, AdRequest request,
        Action<FullScreenAd?, AdError?> completed) => LoadWithCallback(AdFormat.AppOpen, unit, completed);

    public override void LoadRewardedInterstitial(string unit, AdRequest request, Action<FullScreenAd?, AdError?> completed) =>
        LoadWithCallback(AdFormat.RewardedInterstitial, unit, completed);

    private void LoadWithCallback(AdFormat format, string unit, Action<FullScreenAd?, AdError?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var ad = new HouseFullScreenAd(this, format, unit);
        var error = DrawLoad(unit, out double latency);
        After(latency, frame =>
        {
            // The card is picked when the load ends, so one painted since the request can show.
            if (error is null) ad.Fill(NextCreative());
            Complete(completed, error is null ? ad : null, error, frame);
        });
    }

    /// <summary>Puts a full-screen ad of the format up at once, skipping the load: for the harness's QA pictures.</summary>
    internal HouseFullScreenAd ShowNow(AdFormat format, string unit)
    {
        var ad = new HouseFullScreenAd(this, format, unit);
        ad.FillNow(NextCreative());
        ad.Show();
        return ad;
    }

    /// <summary>A banner filled at once and shown (from the next frame): for the harness's QA pictures.</summary>
    internal void ShowBannerNow(string unit, AdSize size, AdPosition position)
    {
        var banner = (HouseBanner)CreateBanner(unit, size, position);
        banner.FillNow(NextCreative());
        banner.Show();
    }

    // ---- shared by the ads ----

    /// <summary>Decides a load now (fill or not, and its latency), so the draws follow the order of the requests.</summary>
    internal AdError? DrawLoad(string unit, out double latency)
    {
        var b = _behaviour;
        latency = b.MinLatencySeconds == b.MaxLatencySeconds
            ? b.MinLatencySeconds
            : _random.Range((float)b.MinLatencySeconds, (float)b.MaxLatencySeconds);
        if (b.Failure == HouseAdFailure.Load) return new AdError(AdError.NetworkFailure, "house ads: load failure set for QA");
        if (IsTestUnit(unit) || b.FillRate >= 1) return null;
        // Value01 reaches 1 itself, so a fill rate of 0 never fills.
        return _random.Value01() < b.FillRate ? null : new AdError(AdError.NoFill, "house ads: no fill");
    }

    /// <summary>
    /// Runs <paramref name="deliver"/> once the latency has passed: under the virtual clock at once, with the exact
    /// frame the result is due (so a test knows the frame); in real time when the host's clock reaches it.
    /// </summary>
    internal void After(double seconds, Action<long> deliver)
    {
        if (Context.VirtualClock)
        {
            long frames = Math.Max(1, (long)Math.Round(seconds / Context.FixedStepExact));
            deliver(Context.Clock.Frame + frames);
        }
        else _waiting.Add((Context.Clock.RealTime + seconds, deliver));
    }

    internal AdCreative NextCreative()
    {
        if (_creatives.Length == 0) return _fallback ??= PlainCreative();
        var c = _creatives[_nextCreative % _creatives.Length];
        _nextCreative = (_nextCreative + 1) % _creatives.Length;
        // The card after it is known now: on the GPU before the next load can show it.
        ShowSoon(_creatives[_nextCreative]);
        return c;
    }

    /// <summary>Asks the renderer to have the card's pictures up before it shows.</summary>
    internal void ShowSoon(AdCreative? creative)
    {
        if (creative is null || AttachedContext is not { } context) return;
        context.Device.Pictures.ShowSoon(creative.Picture);
        context.Device.Pictures.ShowSoon(creative.Icon);
    }

    /// <summary>Whether an ad asking to show should fail instead, as QA asked.</summary>
    internal bool ShowsFail => _behaviour.Failure == HouseAdFailure.Show;

    /// <summary>A made-up impression's worth: a few thousandths of a unit, in the code for no currency.</summary>
    internal AdRevenue NextRevenue() => new(1500 + 250 * (_revenueStep++ % 7), "XXX");

    /// <summary>Opens the card's store link (http and https only; the device refuses the rest, with a log line).</summary>
    internal void OpenLink(AdCreative? creative)
    {
        if (creative is null || string.IsNullOrEmpty(creative.StoreUrl))
        {
            Context.Log.Write("house ads: this ad has no link");
            return;
        }
        Context.Device.OpenUrl(creative.StoreUrl);
    }

    internal bool TryPresent(HouseFullScreenAd ad)
    {
        if (_screen?.Ad is not null) return false;
        if (_screen is null || !_screen.IsBuilt) _screen = new HouseAdScreen(this, Context);
        _screen.Open(ad);
        SetHoldsScreen(true);
        return true;
    }

    internal void ScreenClosed() => SetHoldsScreen(false);

    internal SceneContext ContextForViews => Context;

    // ---- every frame ----

    protected internal override void Tick()
    {
        var context = Context;
        if (_waiting.Count > 0) DeliverDue(context.Clock.RealTime);
        var device = context.Device;
        int w = device.ScreenWidth, h = device.ScreenHeight;
        if (w != _laidOutWidth || h != _laidOutHeight)
        {
            _laidOutWidth = w;
            _laidOutHeight = h;
            for (int i = 0; i < _houseBanners.Count; i++) _houseBanners[i].Relayout();
        }
        _screen?.Tick();
    }

    private void DeliverDue(double now)
    {
        // In request order; a delivery may queue more work, which waits for a later frame.
        int count = _waiting.Count, kept = 0;
        for (int i = 0; i < count; i++)
        {
            var item = _waiting[i];
            if (item.due <= now) item.deliver(0);
            else _waiting[kept++] = item;
        }
        int added = _waiting.Count - count;
        for (int i = 0; i < added; i++) _waiting[kept + i] = _waiting[count + i];
        _waiting.RemoveRange(kept + added, _waiting.Count - kept - added);
    }

    /// <summary>
    /// Pixels per phone point for this window: the window taken as a 731×411-point landscape phone screen, fitted
    /// inside it, so both banner sizes fit whatever the window's shape.
    /// </summary>
    public static float PixelsPerPoint(int width, int height) => MathF.Min(height / 411f, width / 731f);

    private static HouseAdBehaviour Checked(HouseAdBehaviour b) =>
        b.Problem() is { } problem ? throw new ArgumentException($"house ads: {problem}", nameof(b)) : b;

    private static AdCreative PlainCreative()
    {
        var picture = new PixelImage("house-ad-plain", 16, 9);
        var top = new Rgba(46, 58, 92);
        var low = new Rgba(22, 26, 40);
        for (int y = 0; y < 9; y++)
            for (int x = 0; x < 16; x++) picture.SetPixel(x, y, Rgba.Lerp(top, low, y / 8f));
        return new AdCreative("Your game here", "House ads show the studio's own games", picture, "", new Rgba(214, 118, 44));
    }
}
