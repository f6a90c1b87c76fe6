using System.Numerics;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Courses;

/// <summary>Spins its object about the vertical: the curve's value times speed, in degrees per frame.</summary>
public sealed class Rotator : Script
{
    public TuningCurve curve = TuningCurve.Flat(1f);
    public float speed;
    private float time;

    protected override void OnFrame()
    {
        time += Clock.Delta;
        float a = curve.ValueAt(time);
        float yaw = YawDegrees(Owner.Rotation) + a * speed;
        Owner.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Angles.DegreesToRadians);
    }

    /// <summary>
    /// Zero faces +z and 90 faces +x; the jump from 180 to -180 does no harm, as both give the same
    /// rotation.
    /// </summary>
    private static float YawDegrees(Quaternion q)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(forward.X, forward.Z) * Angles.RadiansToDegrees;
    }
}
