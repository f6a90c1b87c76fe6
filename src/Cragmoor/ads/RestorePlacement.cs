namespace Cragmoor.Ads;

/// <summary>
/// Puts a screen's own placement back when an overlay with a placement of its own closes (the pause panel's
/// medium rectangle must not stay up over the drive).
/// </summary>
public sealed class RestorePlacement : Script
{
    public ShowAds? placement;

    protected override void OnDeactivated()
    {
        // A scene on its way out leaves the banners to the next scene's placements.
        if (Owner.Scene.IsLive) placement?.CheckToShowAds();
    }
}
