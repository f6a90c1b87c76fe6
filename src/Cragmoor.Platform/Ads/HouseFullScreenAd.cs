namespace Cragmoor.Platform.Ads;

/// <summary>
/// An interstitial, app-open ad, rewarded ad or rewarded interstitial of the house network. It shows once: showing it
/// before its load reached the game, a second time, or while another ad is up fails to present.
/// </summary>
internal sealed class HouseFullScreenAd : FullScreenAd
{
    private readonly HouseAdNetwork _network;
    private bool _loading;
    private bool _presented;

    public HouseFullScreenAd(HouseAdNetwork network, AdFormat format, string unit) : base(network, format, unit)
    {
        _network = network;
        // A load ends when the game hears of it; a failed ad may then be loaded again.
        Loaded += () => _loading = false;
        LoadFailed += _ => _loading = false;
    }

    /// <summary>The card it shows, once filled.</summary>
    public AdCreative? Creative { get; private set; }

    public bool IsTestAd => HouseAdNetwork.IsTestUnit(Unit);

    /// <summary>The rewarded formats play a reel and pay at its end.</summary>
    public bool IsRewarded => Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;

    /// <summary>It went on screen (the game hears of it at the next frame).</summary>
    public bool IsPresented => _presented;

    internal void Fill(AdCreative creative)
    {
        Creative = creative;
        _network.ShowSoon(creative);
    }

    /// <summary>Loaded at once, with no latency: the harness's QA pictures.</summary>
    internal void FillNow(AdCreative creative)
    {
        Fill(creative);
        MarkLoaded();
    }

    public override void Load(AdRequest request)
    {
        if (_loading || IsLoaded || _presented) return;
        _loading = true;
        var error = _network.DrawLoad(Unit, out double latency);
        _network.After(latency, frame =>
        {
            if (error is null)
            {
                Fill(_network.NextCreative());
                CompleteLoad(frame);
            }
            else FailLoad(error, frame);
        });
    }

    protected override void Present()
    {
        if (_presented) FailPresent(new AdError(AdError.NotReady, "the ad was shown already"));
        else if (!IsLoaded) FailPresent(new AdError(AdError.NotReady, "the ad is not loaded"));
        else if (_network.ShowsFail) FailPresent(new AdError(AdError.InvalidRequest, "house ads: show failure set for QA"));
        else if (!_network.TryPresent(this)) FailPresent(new AdError(AdError.NotReady, "another ad is on screen"));
        else
        {
            _presented = true;
            ReportPresented();
            ReportPaid(_network.NextRevenue());
        }
    }

    internal void Closed() => ReportDismissed();

    internal void Earned() => ReportEarned(new AdReward("reward", 1));

    internal void WasClicked()
    {
        _network.OpenLink(Creative);
        ReportClick();
    }
}
