using System.Numerics;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Vehicle;

/// <summary>
/// A rig that trails its target at a distance and height, chases the target's heading and height
/// smoothly, and always looks at it. The horizontal position never lags: it is rebuilt every run.
/// </summary>
public abstract class SmoothFollowRig : Script
{
    public SceneObject? target;
    public float distance = 6f;
    public float height = 1.5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;

    /// <summary>One run of the follow, with the frame's game-time step (0 while paused).</summary>
    protected void Follow(float dt)
    {
        if (target is null || target.IsDestroyed) return;
        // The drawn pose, so the rig and the vehicle move together between physics steps.
        var targetPos = target.DrawPosition;
        float wantedHeading = Angles.ToEulerDegrees(target.DrawRotation).Y;
        float wantedHeight = targetPos.Y + height;

        var rig = Owner;
        float heading = Angles.ToEulerDegrees(rig.Rotation).Y;
        float currentHeight = rig.Position.Y;

        heading = Angles.LerpDegrees(heading, wantedHeading, Math.Clamp(rotationDamping * dt, 0f, 1f));
        currentHeight = currentHeight + (wantedHeight - currentHeight) * Math.Clamp(heightDamping * dt, 0f, 1f);

        var back = Rotations.Rotate(Angles.FromEulerDegrees(0f, heading, 0f), Vector3.UnitZ) * distance;
        var pos = targetPos - back;
        pos.Y = currentHeight;
        rig.Position = pos;
        rig.Rotation = Rotations.LookAlong(targetPos - pos, Vector3.UnitY);
    }
}
