using Cragmoor.Platform.Device;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Ads;

/// <summary>
/// An ad network as the game sees it: initialise once, then banners, interstitials, app-open ads, rewarded ads and
/// rewarded interstitials with their loads, shows and events. Whatever thread a network works on, every completion
/// and event reaches the game on the main thread, through the context's inbox (<see cref="Deliver(Action)"/>).
/// </summary>
public abstract class AdNetwork
{
    private SceneContext? _context;

    /// <summary>The scene context of the host this network serves; set when the host is made.</summary>
    protected SceneContext Context => _context ?? throw new InvalidOperationException("the ad network is not attached to a host");

    /// <summary>The host's scene context, or null before the network is attached to one.</summary>
    protected SceneContext? AttachedContext => _context;

    /// <summary>True once initialisation has completed.</summary>
    public bool IsInitialised { get; protected set; }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public abstract FullScreenAd? OnScreen { get; }

    /// <summary>Every banner created this run, hidden or not.</summary>
    public abstract IReadOnlyList<AdBanner> Banners { get; }

    /// <summary>A full-screen ad took the screen (true) or gave it back (false); raised on the main thread.</summary>
    public event Action<bool>? HoldsScreenChanged;

    /// <summary>Starts the network; <paramref name="completed"/> runs on the main thread once it is ready.</summary>
    public abstract void Initialise(Action completed);

    /// <summary>A banner view for the unit, hidden until shown; it shows nothing until its load has filled it.</summary>
    public abstract AdBanner CreateBanner(string unit, AdSize size, AdPosition position);

    /// <summary>An interstitial for the unit, not yet loading.</summary>
    public abstract FullScreenAd CreateInterstitial(string unit);

    /// <summary>A rewarded ad for the unit, not yet loading.</summary>
    public abstract FullScreenAd CreateRewarded(string unit);

    /// <summary>Loads an app-open ad; <paramref name="completed"/> gets the loaded ad, or null and the error.</summary>
    public abstract void LoadAppOpen(string unit, ScreenOrientation orientation, AdRequest request,
        Action<FullScreenAd?, AdError?> completed);

    /// <summary>Loads a rewarded interstitial; <paramref name="completed"/> gets the loaded ad, or null and the error.</summary>
    public abstract void LoadRewardedInterstitial(string unit, AdRequest request, Action<FullScreenAd?, AdError?> completed);

    internal void Attach(SceneContext context)
    {
        if (_context is not null && _context != context) throw new InvalidOperationException("an ad network serves one host");
        _context = context;
        OnAttached(context);
    }

    /// <summary>Called once, when the host is made.</summary>
    protected virtual void OnAttached(SceneContext context) { }

    /// <summary>Called by the host every frame on the main thread, also while an ad holds the screen.</summary>
    protected internal virtual void Tick() { }

    /// <summary>Runs the work on the main thread at the start of the next frame (from any thread).</summary>
    protected internal void Deliver(Action work) => Context.MainThread.Post(work);

    /// <summary>Runs the work on the main thread no earlier than the given frame (from any thread).</summary>
    protected internal void Deliver(Action work, long notBeforeFrame) => Context.MainThread.Post(work, notBeforeFrame);

    /// <summary>Hands a finished load-with-callback to the game: the ad counts as loaded when the game hears of it.</summary>
    protected void Complete(Action<FullScreenAd?, AdError?> completed, FullScreenAd? ad, AdError? error, long notBeforeFrame = 0) =>
        Deliver(() =>
        {
            if (ad is not null && error is null) ad.MarkLoaded();
            completed(error is null ? ad : null, error);
        }, notBeforeFrame);

    /// <summary>Tells the host that a full-screen ad took the screen or gave it back; call it on the main thread.</summary>
    protected void SetHoldsScreen(bool held) => HoldsScreenChanged?.Invoke(held);
}
