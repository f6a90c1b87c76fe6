using System.Numerics;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Vehicle;

/// <summary>
/// Puts the chase camera behind its vehicle on the first frame, at its follow distance and height, so a
/// level opens on the vehicle rather than sweeping in from wherever the scene data left the camera.
/// </summary>
public sealed class ChaseStart : Script
{
    // After the follow script's own first frame, which picks the vehicle: add this after it on the same object.
    protected override void OnFirstFrame()
    {
        var rig = Get<SmoothFollowCamera>();
        var vehicle = rig?.target;
        if (rig is null || vehicle is null || vehicle.IsDestroyed) return;
        float heading = Angles.ToEulerDegrees(vehicle.Rotation).Y;
        var back = Rotations.Rotate(Angles.FromEulerDegrees(0f, heading, 0f), Vector3.UnitZ) * rig.distance;
        var at = vehicle.Position - back;
        at.Y = vehicle.Position.Y + rig.height;
        Owner.Position = at;
        Owner.Rotation = Rotations.LookAlong(vehicle.Position - at, Vector3.UnitY);
    }
}
