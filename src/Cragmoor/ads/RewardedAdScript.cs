namespace Cragmoor.Ads;

/// <summary>
/// The button offer: its button asks the ad manager for a rewarded ad and the panel moves from the offer to
/// loading, then to success or failure as the manager calls back. The manager credits the coins.
/// </summary>
public sealed class RewardedAdScript : Script
{
    public SceneObject? mainDialogue;
    public SceneObject? loadingAd;
    public SceneObject? successReward;
    public SceneObject? failReward;

    public void RequestRewardedAd()
    {
        loadingAd?.SetSwitchedOn(true);
        mainDialogue?.SetSwitchedOn(false);
        AdsManager.instance(Context)?.RequestRewardedCoinsAd(SuccessMethod, FailedMethod);
    }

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
