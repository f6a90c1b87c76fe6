namespace Cragmoor.Platform.Ads;

/// <summary>
/// An interstitial, app-open ad, rewarded ad or rewarded interstitial. Interstitials and rewarded ads are created and
/// then loaded; app-open ads and rewarded interstitials arrive loaded from the network's load call. Every event
/// reaches the game on the main thread, in the order the network raised them.
/// </summary>
public abstract class FullScreenAd
{
    private readonly AdNetwork _network;
    private Action<AdReward>? _earnedCallback;

    protected FullScreenAd(AdNetwork network, AdFormat format, string unit)
    {
        _network = network;
        Format = format;
        Unit = unit;
    }

    public AdFormat Format { get; }
    public string Unit { get; }

    /// <summary>Loaded and not yet shown; the game hears of a load through <see cref="Loaded"/> or the load's callback.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>Shown once already: a full-screen ad shows at most once.</summary>
    public bool WasShown { get; private set; }

    public event Action? Loaded;
    public event Action<AdError>? LoadFailed;

    /// <summary>The ad opened and covers the screen.</summary>
    public event Action? Presented;

    /// <summary>The player closed the ad.</summary>
    public event Action? Dismissed;

    public event Action<AdError>? PresentFailed;
    public event Action<AdReward>? RewardEarned;
    public event Action? Clicked;
    public event Action<AdRevenue>? Paid;

    /// <summary>Loads an interstitial or a rewarded ad.</summary>
    public abstract void Load(AdRequest request);

    public void Show()
    {
        _earnedCallback = null;
        Present();
    }

    /// <summary>Shows a rewarded format; <paramref name="earned"/> runs when the player has earned the reward.</summary>
    public void Show(Action<AdReward> earned)
    {
        _earnedCallback = earned;
        Present();
    }

    /// <summary>Puts the ad on screen, or reports <see cref="PresentFailed"/>.</summary>
    protected abstract void Present();

    internal void MarkLoaded() => IsLoaded = true;

    protected void CompleteLoad(long notBeforeFrame = 0) => _network.Deliver(() =>
    {
        IsLoaded = true;
        Loaded?.Invoke();
    }, notBeforeFrame);

    protected void FailLoad(AdError error, long notBeforeFrame = 0) => _network.Deliver(() => LoadFailed?.Invoke(error), notBeforeFrame);

    protected void ReportPresented() => _network.Deliver(() =>
    {
        IsLoaded = false;
        WasShown = true;
        Presented?.Invoke();
    });

    protected void ReportDismissed() => _network.Deliver(() => Dismissed?.Invoke());

    protected void FailPresent(AdError error) => _network.Deliver(() => PresentFailed?.Invoke(error));

    protected void ReportEarned(AdReward reward) => _network.Deliver(() =>
    {
        _earnedCallback?.Invoke(reward);
        RewardEarned?.Invoke(reward);
    });

    protected void ReportClick() => _network.Deliver(() => Clicked?.Invoke());

    protected void ReportPaid(AdRevenue revenue) => _network.Deliver(() => Paid?.Invoke(revenue));
}
