using Cragmoor.Platform.Ads;
using Cragmoor.Platform.Device;

namespace Cragmoor.Tests.Support;

/// <summary>
/// An ad network whose loads fill, fail or wait as the test says, after a set number of frames, and whose ads
/// stay on screen (holding the game, as a real network does) until the test closes them.
/// </summary>
public sealed class ScriptedAdNetwork : AdNetwork
{
    public enum Outcome { Fill, Fail, Wait }

    private readonly List<AdBanner> _banners = new();
    private readonly Dictionary<AdFormat, Outcome> _outcomes = new();
    private Action? _pendingInitialise;

    /// <summary>A network on which every load of every format ends the same way.</summary>
    public ScriptedAdNetwork(Outcome everything = Outcome.Fill)
    {
        foreach (var format in Enum.GetValues<AdFormat>()) _outcomes[format] = everything;
    }

    /// <summary>Frames between a load and its answer (0: the next frame, as the inbox delivers).</summary>
    public int LoadFrames { get; set; }

    /// <summary>Initialisation waits for <see cref="FinishInitialising"/>.</summary>
    public bool HoldInitialising { get; set; }

    public int InitialiseCalls { get; private set; }

    /// <summary>Every full-screen ad made, in order.</summary>
    public List<Ad> Made { get; } = new();

    public Ad? Showing { get; private set; }
    public override FullScreenAd? OnScreen => Showing;
    public override IReadOnlyList<AdBanner> Banners => _banners;
    public IEnumerable<Banner> BannersOf(AdSize size) => _banners.OfType<Banner>().Where(b => b.Size == size);

    public Outcome this[AdFormat format]
    {
        get => _outcomes[format];
        set => _outcomes[format] = value;
    }

    /// <summary>A show of the next full-screen ad fails instead of presenting.</summary>
    public bool FailShows { get; set; }

    public override void Initialise(Action completed)
    {
        InitialiseCalls++;
        if (HoldInitialising) _pendingInitialise = completed;
        else Deliver(() => Done(completed));
    }

    public void FinishInitialising()
    {
        var completed = _pendingInitialise ?? throw new InvalidOperationException("no initialisation is waiting");
        _pendingInitialise = null;
        Deliver(() => Done(completed));
    }

    private void Done(Action completed)
    {
        IsInitialised = true;
        completed();
    }

    public override AdBanner CreateBanner(string unit, AdSize size, AdPosition position)
    {
        var banner = new Banner(this, unit, size, position);
        _banners.Add(banner);
        return banner;
    }

    public override FullScreenAd CreateInterstitial(string unit) => Make(AdFormat.Interstitial, unit);

    public override FullScreenAd CreateRewarded(string unit) => Make(AdFormat.Rewarded, unit);

    public override void LoadAppOpen(string unit, ScreenOrientation orientation, AdRequest request, Action<FullScreenAd?, AdError?> completed) =>
        LoadWithCallback(AdFormat.AppOpen, unit, request, completed);

    public override void LoadRewardedInterstitial(string unit, AdRequest request, Action<FullScreenAd?, AdError?> completed) =>
        LoadWithCallback(AdFormat.RewardedInterstitial, unit, request, completed);

    private Ad Make(AdFormat format, string unit)
    {
        var ad = new Ad(this, format, unit);
        Made.Add(ad);
        return ad;
    }

    private void LoadWithCallback(AdFormat format, string unit, AdRequest request, Action<FullScreenAd?, AdError?> completed)
    {
        var ad = Make(format, unit);
        ad.Requests.Add(request);
        ad.Callback = completed;
        if (_outcomes[format] != Outcome.Wait) ad.Answer(_outcomes[format] == Outcome.Fill);
    }

    private long DueFrame => Context.Clock.Frame + LoadFrames;

    public IEnumerable<Ad> MadeOf(AdFormat format) => Made.Where(a => a.Format == format);

    /// <summary>A full-screen ad that the test answers, earns and closes.</summary>
    public sealed class Ad(ScriptedAdNetwork network, AdFormat format, string unit) : FullScreenAd(network, format, unit)
    {
        public List<AdRequest> Requests { get; } = new();
        public Action<FullScreenAd?, AdError?>? Callback { get; set; }
        public int Shows { get; private set; }
        public bool Answered { get; private set; }

        public override void Load(AdRequest request)
        {
            Requests.Add(request);
            if (network[Format] != Outcome.Wait) Answer(network[Format] == Outcome.Fill);
        }

        /// <summary>Ends a load that waits: filled or failed, after the network's load frames.</summary>
        public void Answer(bool fill)
        {
            Answered = true;
            var error = fill ? null : new AdError(AdError.NoFill, "no fill");
            if (Callback is { } callback) network.Complete(callback, fill ? this : null, error, network.DueFrame);
            else if (fill) CompleteLoad(network.DueFrame);
            else FailLoad(error!, network.DueFrame);
        }

        protected override void Present()
        {
            Shows++;
            if (network.FailShows || !IsLoaded || WasShown)
            {
                FailPresent(new AdError(AdError.NotReady, "cannot show"));
                return;
            }
            network.Showing = this;
            network.SetHoldsScreen(true);
            ReportPresented();
        }

        public void Earn() => ReportEarned(new AdReward("coins", 10));

        /// <summary>The player closes the ad.</summary>
        public void Close()
        {
            if (network.Showing != this) throw new InvalidOperationException($"{Unit} is not on screen");
            network.Showing = null;
            network.SetHoldsScreen(false);
            ReportDismissed();
        }
    }

    public sealed class Banner(ScriptedAdNetwork network, string unit, AdSize size, AdPosition position)
        : AdBanner(network, unit, size, position)
    {
        public int Loads { get; private set; }

        public override void Load(AdRequest request)
        {
            Loads++;
            if (network[AdFormat.Banner] == Outcome.Fill) CompleteLoad(network.DueFrame);
            else if (network[AdFormat.Banner] == Outcome.Fail) FailLoad(new AdError(AdError.NoFill, "no fill"), network.DueFrame);
        }

        public override void Show() => IsVisible = true;
        public override void Hide() => IsVisible = false;
    }
}
