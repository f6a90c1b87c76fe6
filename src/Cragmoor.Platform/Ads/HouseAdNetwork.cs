using Cragmoor.Platform.Device;

namespace Cragmoor.Platform.Ads;

/// <summary>The desktop's own ad network, drawn in the window. (Being built: for now it never fills.)</summary>
public sealed class HouseAdNetwork : AdNetwork
{
    private readonly List<AdBanner> _banners = new();

    public override FullScreenAd? OnScreen => null;
    public override IReadOnlyList<AdBanner> Banners => _banners;

    public override void Initialise(Action completed) => Deliver(() =>
    {
        IsInitialised = true;
        completed();
    });

    public override AdBanner CreateBanner(string unit, AdSize size, AdPosition position)
    {
        var banner = new Banner(this, unit, size, position);
        _banners.Add(banner);
        return banner;
    }

    public override FullScreenAd CreateInterstitial(string unit) => new Unfilled(this, AdFormat.Interstitial, unit);

    public override FullScreenAd CreateRewarded(string unit) => new Unfilled(this, AdFormat.Rewarded, unit);

    public override void LoadAppOpen(string unit, ScreenOrientation orientation, AdRequest request, Action<FullScreenAd?, AdError?> completed) =>
        Complete(completed, null, new AdError(AdError.NoFill, "no fill"));

    public override void LoadRewardedInterstitial(string unit, AdRequest request, Action<FullScreenAd?, AdError?> completed) =>
        Complete(completed, null, new AdError(AdError.NoFill, "no fill"));

    private sealed class Banner(AdNetwork network, string unit, AdSize size, AdPosition position) : AdBanner(network, unit, size, position)
    {
        public override void Load(AdRequest request) => FailLoad(new AdError(AdError.NoFill, "no fill"));
        public override void Show() => IsVisible = true;
        public override void Hide() => IsVisible = false;
    }

    private sealed class Unfilled(AdNetwork network, AdFormat format, string unit) : FullScreenAd(network, format, unit)
    {
        public override void Load(AdRequest request) => FailLoad(new AdError(AdError.NoFill, "no fill"));
        protected override void Present() => FailPresent(new AdError(AdError.NotReady, "the ad is not loaded"));
    }
}
