namespace Cragmoor.Ads;

/// <summary>
/// Reveals its first child (a card of native content) a moment after its screen first starts, so the screen
/// settles before the card appears. It acts once: later activations neither hide nor reveal the child again.
/// </summary>
public sealed class EnableNativeDelay : Script
{
    // Game time: a paused screen (time scale 0) keeps its card hidden.
    private const float RevealSeconds = 0.3f;

    protected override void OnFirstFrame() => CallLater(ShowAdNow, RevealSeconds);

    public void ShowAdNow()
    {
        if (Owner.ChildCount > 0) Owner.Child(0).SetSwitchedOn(true);
    }
}
