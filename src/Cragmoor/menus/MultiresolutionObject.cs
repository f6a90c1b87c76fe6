/*
 * Scales a sprite object's x scale and x position once, on its first frame, through ScreenFit.
 */
namespace Cragmoor.Menus;

/// <summary>As <see cref="Multires"/>, but asks for landscape before it reads the screen size.</summary>
public sealed class MultiresolutionObject : Script
{
    public float x;
    public float y;
    public SpriteView? render;

    protected override void OnFirstFrame()
    {
        // The fit does not read x and y; ScreenFit uses its own constants.
        x = ScreenFit.ReferenceWidth;
        y = ScreenFit.ReferenceHeight;
        Context.Device.RequestOrientation(ScreenOrientation.LandscapeLeft);
        render = Get<SpriteView>();
        int w = Context.Device.ScreenWidth;
        int h = Context.Device.ScreenHeight;
        if (render is null)
        {
            Log.Write($"MultiresolutionObject on '{Owner.Name}' has no sprite to fit; left as it is");
            return;
        }
        // Multiplies the current values, so a second call would compound: at 960×480 each becomes
        // 1.2 times itself.
        ScreenFit.Apply(Owner, w, h);
    }
}
