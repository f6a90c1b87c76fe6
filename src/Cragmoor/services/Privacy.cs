namespace Cragmoor.Services;

/// <summary>
/// The waiting step: gives the app-open ad until <see cref="time"/> has counted down, then moves on,
/// through the ad if its load has already finished.
/// </summary>
public sealed class Privacy : Script
{
    /// <summary>Set once the app-open ad's load has finished (or failed); lives for the whole run.</summary>
    public static bool loadNow;

    /// <summary>Seconds still to wait; the countdown takes one off per game-time second.</summary>
    public float time;

    /// <summary>True until the step has acted.</summary>
    public bool onceCalled = true;

    protected override void OnFirstFrame()
    {
        Device.SetKeepScreenAwake(true);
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
        if (loadNow)
        {
            ShowAppOpenAd();
            loadNow = false;
        }
        else LoadLevelNow();
        onceCalled = false;
    }

    public void LoadLevelNow() => Scenes.LoadNext();

    private void ShowAppOpenAd()
    {
        // No ad manager in this build: nothing to show, so go on. The ad manager takes this over and
        // calls LoadLevelNow when its ad ends.
        Log.Write("Privacy: no ad manager to show the app-open ad; going on");
        LoadLevelNow();
    }
}
