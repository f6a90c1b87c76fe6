namespace Cragmoor.Ads;

/// <summary>
/// Opens an offer a little after its screen shows (the result of a finished level), once no dialog is up, and
/// never once the player is on the way out.
/// </summary>
public sealed class OfferAfterWin : Script
{
    public OfferPanel? offer;
    public float seconds = 3f;

    /// <summary>While one of these is up the offer waits.</summary>
    public SceneObject?[] waitFor = Array.Empty<SceneObject?>();

    /// <summary>Once this is up (the loading cover) the offer never opens.</summary>
    public SceneObject? leaving;

    protected override void OnFirstFrame() => StartSequence(OpenLater());

    public IEnumerator<Wait> OpenLater()
    {
        yield return Wait.GameSeconds(seconds);
        yield return Wait.Until(NothingUp);
        if (leaving is { IsSwitchedOn: true }) yield break;
        offer?.Open();
    }

    private bool NothingUp()
    {
        if (leaving is { IsSwitchedOn: true }) return true;
        foreach (var o in waitFor)
            if (o is { IsSwitchedOn: true }) return false;
        return true;
    }
}
