namespace Cragmoor.Menus;

/// <summary>Fits a sprite object to the screen's aspect on its first frame, reading the size before asking for landscape.</summary>
public sealed class Multires : Script
{
    public float x;
    public float y;
    public SpriteView? render;

    protected override void OnFirstFrame()
    {
        x = ScreenFit.ReferenceWidth;
        y = ScreenFit.ReferenceHeight;
        int w = Context.Device.ScreenWidth;
        int h = Context.Device.ScreenHeight;
        Context.Device.RequestOrientation(ScreenOrientation.LandscapeLeft);
        render = Get<SpriteView>();
        if (render is null)
        {
            Log.Write($"Multires on '{Owner.Name}' has no sprite to fit; left as it is");
            return;
        }
        ScreenFit.Apply(Owner, w, h);
    }
}
