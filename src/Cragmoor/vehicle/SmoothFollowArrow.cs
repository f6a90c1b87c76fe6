namespace Cragmoor.Vehicle;

/// <summary>A follow rig for the guidance arrow: runs after the frame's updates, switches targets by id.</summary>
public sealed class SmoothFollowArrow : SmoothFollowRig
{
    public SceneObject?[] cameraTargets = Array.Empty<SceneObject?>();
    public SceneObject? CameraTarget;

    protected override void OnFirstFrame() => SwitchTarget(1);

    protected override void OnAfterFrame() => Follow(Clock.Delta);

    public void SwitchTarget(int id)
    {
        if (id < 1 || id > cameraTargets.Length) return;
        CameraTarget = cameraTargets[id - 1];
        target = CameraTarget;
    }
}
