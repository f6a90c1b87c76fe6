namespace Cragmoor.Vehicle;

/// <summary>A follow rig that runs after the frame's updates and switches among a list of targets.</summary>
public sealed class SmoothFollowVehicles : SmoothFollowRig
{
    public SceneObject?[] cameraTaget = Array.Empty<SceneObject?>();

    protected override void OnFirstFrame() => SwitchCameraTarget(1);

    protected override void OnAfterFrame() => Follow(Clock.Delta);

    /// <summary>Follows entry id − 1; an id outside the list keeps the current target.</summary>
    public void SwitchCameraTarget(int id)
    {
        if (id < 1 || id > cameraTaget.Length) return;
        target = cameraTaget[id - 1];
    }
}
