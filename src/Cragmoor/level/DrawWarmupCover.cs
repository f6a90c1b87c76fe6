namespace Cragmoor.Level;

/// <summary>
/// Keeps its object (a loading panel) up after a scene starts until the renderer has every mesh it needs
/// on the GPU, so the first frames show a turning spinner rather than a half-drawn moor.
/// </summary>
public sealed class DrawWarmupCover : Script
{
    private long _drawnAtStart = -1;

    protected override void OnFrame()
    {
        var device = Context.Device;
        if (_drawnAtStart < 0) _drawnAtStart = device.DrawnFrames;
        // Headless nothing draws: nothing to wait for. In a window, wait for a report from this scene's own frames.
        bool reported = device.DrawnFrames == 0 || device.DrawnFrames > _drawnAtStart;
        if (reported && !device.DrawResourcesPending) Owner.SetSwitchedOn(false);
    }
}
