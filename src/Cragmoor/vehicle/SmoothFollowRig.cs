using System.Numerics;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Physics;

namespace Cragmoor.Vehicle;

/// <summary>
/// A rig that trails its target at a distance and height, chases the target's heading and height
/// smoothly, and looks at its roof. The horizontal position never lags: it is rebuilt every run. Terrain and
/// props between the target and the rig pull it in; its pitch is limited so the horizon stays in view.
/// </summary>
public abstract class SmoothFollowRig : Script
{
    // From this high over the target's origin the rig checks what is in the way (about roof height).
    private const float PivotHeight = 1.2f;
    // Kept between the rig and what blocked it; more than the camera's near plane.
    private const float Clearance = 0.45f;
    private const float ClosestReach = 0.8f;
    // Metres a second the rig eases back out once the way is clear, so a passing post does not pop the view.
    private const float EaseOutRate = 6f;
    private static readonly float MaxDownSlope = MathF.Tan(28f * Angles.DegreesToRadians);
    private static readonly float MaxUpSlope = MathF.Tan(15f * Angles.DegreesToRadians);

    public SceneObject? target;
    public float distance = 6f;
    public float height = 1.5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;

    private float _reach = float.PositiveInfinity;

    /// <summary>
    /// One run of the follow, with the frame's game-time step (0 while paused); <paramref name="easing"/> below 1 turns
    /// and rises after the target more gently.
    /// </summary>
    protected void Follow(float dt, float easing = 1f)
    {
        if (target is null || target.IsDestroyed) return;
        // The drawn pose, so the rig and the vehicle move together between physics steps.
        var targetPos = target.DrawPosition;
        float wantedHeading = Angles.ToEulerDegrees(target.DrawRotation).Y;
        float wantedHeight = targetPos.Y + height;

        var rig = Owner;
        float heading = Angles.ToEulerDegrees(rig.Rotation).Y;
        float currentHeight = rig.Position.Y;

        heading = Angles.LerpDegrees(heading, wantedHeading, Math.Clamp(rotationDamping * easing * dt, 0f, 1f));
        currentHeight = currentHeight + (wantedHeight - currentHeight) * Math.Clamp(heightDamping * easing * dt, 0f, 1f);

        var behind = Rotations.Rotate(Angles.FromEulerDegrees(0f, heading, 0f), Vector3.UnitZ);
        var pos = targetPos - behind * distance;
        pos.Y = currentHeight;
        pos = KeepClear(targetPos, pos, dt * easing);
        rig.Position = pos;
        // At the roof rather than the origin: the view tips up enough to show what lies ahead and above.
        rig.Rotation = Rotations.LookAlong(LimitPitch(targetPos + Vector3.UnitY * PivotHeight - pos, behind), Vector3.UnitY);
    }

    /// <summary>In at once to just short of whatever lies between the target and the rig; out again gently.</summary>
    private Vector3 KeepClear(Vector3 targetPos, Vector3 wanted, float dt)
    {
        var pivot = targetPos + Vector3.UnitY * PivotHeight;
        var toRig = wanted - pivot;
        float full = toRig.Length();
        if (!(full > 1e-3f)) return wanted;
        float allowed = full;
        if (Context.Physics.RayCast(pivot, toRig, full + Clearance, out var hit, target!.Get<RigidBody>()))
            allowed = MathF.Max(ClosestReach, hit.Distance - Clearance);
        _reach = allowed < _reach ? allowed : MathF.Min(allowed, _reach + EaseOutRate * dt);
        // Out in full: nothing to ease from any more.
        if (_reach >= full) _reach = float.PositiveInfinity;
        return float.IsPositiveInfinity(_reach) ? wanted : pivot + toRig * (_reach / full);
    }

    /// <summary>The look direction, tipped no steeper than the limits (a high rig looks over the target rather than down on it).</summary>
    private static Vector3 LimitPitch(Vector3 look, Vector3 forward)
    {
        var flat = new Vector2(look.X, look.Z);
        float across = flat.Length();
        if (across < 1e-3f)
        {
            flat = new Vector2(forward.X, forward.Z);
            across = 1e-3f;
            flat = Vector2.Normalize(flat) * across;
        }
        float y = Math.Clamp(look.Y, -MaxDownSlope * across, MaxUpSlope * across);
        return new Vector3(flat.X, y, flat.Y);
    }
}
