namespace Cragmoor.Services;

/// <summary>
/// The waiting step: gives the app-open ad until <see cref="time"/> has counted down, then moves on,
/// through the ad if its load has already finished.
/// </summary>
public sealed class Privacy : Script
{
    /// <summary>Seconds still to wait; the countdown takes one off per game-time second.</summary>
    public float time;

    /// <summary>True until the step has acted.</summary>
    public bool onceCalled = true;

    protected override void OnFirstFrame()
    {
        Context.Device.SetKeepScreenAwake(true);
        StartSequence(LoadSplash());
    }

    public IEnumerator<Wait> LoadSplash()
    {
        while (true)
        {
            yield return Wait.GameSeconds(1);
            time -= 1f;
        }
    }

    // After the frame's sequences, so the step acts on the very frame its countdown drops below 1.
    protected override void OnAfterFrame()
    {
        if (!onceCalled || time >= 1f) return;
        var run = Cragmoor.Ads.AdsRun.For(Context);
        if (run.AppOpenAdSettled)
        {
            ShowAppOpenAd();
            run.AppOpenAdSettled = false;
        }
        else LoadLevelNow();
        onceCalled = false;
    }

    public void LoadLevelNow() => Scenes.LoadNext();

    /// <summary>The ad manager shows its app-open ad and calls <see cref="LoadLevelNow"/> when it ends.</summary>
    private void ShowAppOpenAd()
    {
        if (Cragmoor.Ads.AdsManager.instance(Context) is { } ads) ads.ShowAppOpenAd(this);
        else LoadLevelNow();
    }
}
