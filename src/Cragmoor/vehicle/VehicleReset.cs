using System.Numerics;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Vehicles;

namespace Cragmoor.Vehicle;

/// <summary>The Reset button's one rule, on a level and in free drive alike.</summary>
public static class VehicleReset
{
    public const float Lift = 3f;

    // Leaning further than this from upright, a reset also sets the vehicle back on its wheels.
    public const float RightingTiltDegrees = 60f;

    /// <summary>
    /// Lifts the vehicle <see cref="Lift"/> units straight up from <paramref name="from"/> (where it was at the
    /// last frame); one on its side or roof is also set upright, facing the way it faced, and stopped, so it
    /// lands on its wheels.
    /// </summary>
    public static void Apply(SceneObject vehicle, Vector3 from)
    {
        var lifted = from + new Vector3(0f, Lift, 0f);
        var up = vehicle.Up;
        var body = vehicle.Get<RigidBody>();
        if (up.Y >= MathF.Cos(RightingTiltDegrees * Angles.DegreesToRadians) || body is null)
            vehicle.Position = lifted;
        else
        {
            // The heading is where the nose points across the ground; standing on its nose or tail, the roof shows it.
            var forward = vehicle.Forward;
            var heading = new Vector3(forward.X, 0f, forward.Z);
            if (heading.LengthSquared() < 0.09f) heading = forward.Y < 0f ? new Vector3(up.X, 0f, up.Z) : new Vector3(-up.X, 0f, -up.Z);
            body.Teleport(lifted, Rotations.LookAlong(heading));
        }
        // A move by hand, not a bump: the controller must not read the jump as an impact.
        vehicle.Get<VehicleController>()?.ResetMotionHistory();
    }
}
