using System.Globalization;

namespace Cragmoor.Ads;

/// <summary>
/// The countdown offer: each time the panel opens it counts 5 … 0 game-time seconds on its label and then asks
/// the ad manager for a rewarded interstitial. Closing the panel before 0 is the only way to decline.
/// </summary>
public sealed class RewardedInterstitialAdCall : Script
{
    public const int CountdownSeconds = 5;

    // Made once: the label changes once a second, and its texts never change.
    private static readonly string[] Texts = Enumerable.Range(0, CountdownSeconds + 1).Select(Text).ToArray();

    public UiLabel? timer;
    public SceneObject? mainDialogue;
    public SceneObject? loadingAd;
    public SceneObject? successReward;
    public SceneObject? failReward;
    public int time = CountdownSeconds;

    // Each opening starts its own count; one left over from an earlier opening stops at its next step.
    private int _opening;

    protected override void OnActivated() => StartSequence(TimerMethod());

    public IEnumerator<Wait> TimerMethod()
    {
        int opening = ++_opening;
        time = CountdownSeconds;
        ShowTime();
        while (time > 0)
        {
            yield return Wait.GameSeconds(1);
            if (opening != _opening) yield break;
            time -= 1;
            ShowTime();
        }
        loadingAd?.SetSwitchedOn(true);
        mainDialogue?.SetSwitchedOn(false);
        AdsManager.instance(Context)?.RequestRewardedInterstitialAd(this);
    }

    private void ShowTime()
    {
        if (timer is not null) timer.Text = time >= 0 && time < Texts.Length ? Texts[time] : Text(time);
    }

    private static string Text(int seconds) => "Video starting in " + seconds.ToString(CultureInfo.InvariantCulture) + " secs.";

    public void SuccessMethod()
    {
        loadingAd?.SetSwitchedOn(false);
        successReward?.SetSwitchedOn(true);
    }

    public void FailedMethod()
    {
        loadingAd?.SetSwitchedOn(false);
        failReward?.SetSwitchedOn(true);
    }
}
