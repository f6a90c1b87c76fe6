using System.Numerics;

namespace Cragmoor.Platform.Mathematics;

/// <summary>
/// Euler angles in degrees and wrap-around angle arithmetic.
/// </summary>
/// <remarks>
/// The world is left-handed: x right, y up, z forward. A positive angle about an axis turns clockwise
/// when seen from the axis' positive end looking back at the origin (the left-hand rule: thumb along the
/// axis, fingers curl the positive way). So:
/// <list type="bullet">
/// <item>yaw (about y) +90 turns forward (0,0,1) to the right (1,0,0);</item>
/// <item>pitch (about x) +90 tips the nose down, forward to (0,-1,0);</item>
/// <item>roll (about z) +90 swings right (1,0,0) up to (0,1,0).</item>
/// </list>
/// These match System.Numerics' own axis-angle formulas, so its quaternions and matrices need no sign flips.
/// Euler triples are (pitch, yaw, roll) in x, y, z and apply roll first, then pitch, then yaw:
/// rotation = yaw * pitch * roll. Yaw is then always a heading about world up, which is what the
/// vehicle and camera code reason in.
/// </remarks>
public static class Angles
{
    public const float DegreesToRadians = MathF.PI / 180f;
    public const float RadiansToDegrees = 180f / MathF.PI;

    // Below this horizontal length of the rotated forward the heading is meaningless (looking straight
    // up or down), so the heading is read from the right vector instead and roll is left at zero.
    private const float GimbalLockHorizontal = 1e-4f;

    public static Quaternion FromEulerDegrees(Vector3 pitchYawRoll) =>
        FromEulerDegrees(pitchYawRoll.X, pitchYawRoll.Y, pitchYawRoll.Z);

    public static Quaternion FromEulerDegrees(float pitch, float yaw, float roll) =>
        FromEulerRadians(pitch * DegreesToRadians, yaw * DegreesToRadians, roll * DegreesToRadians);

    /// <summary>(pitch, yaw, roll) in degrees, each in [0, 360).</summary>
    /// <remarks>
    /// Pitch comes back within ±90 (so 270..360 for nose up). Looking straight up or down, yaw and roll
    /// turn about the same axis; the whole turn is reported as yaw and roll is 0.
    /// </remarks>
    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        float lengthSquared = q.LengthSquared();
        if (!(lengthSquared > 1e-12f) || !float.IsFinite(lengthSquared))
            return Vector3.Zero;
        q *= 1f / MathF.Sqrt(lengthSquared);

        Vector3 forward = Vector3.Transform(Vector3.UnitZ, q);
        float horizontal = MathF.Sqrt(forward.X * forward.X + forward.Z * forward.Z);
        float pitch = MathF.Atan2(-forward.Y, horizontal);

        float yaw;
        if (horizontal > GimbalLockHorizontal)
        {
            yaw = MathF.Atan2(forward.X, forward.Z);
        }
        else
        {
            Vector3 right = Vector3.Transform(Vector3.UnitX, q);
            yaw = MathF.Atan2(-right.Z, right.X);
        }

        // Whatever yaw and pitch took, what is left maps z to z, so it is a pure roll; reading it off the
        // remainder keeps the three angles consistent even where forward is nearly vertical.
        Quaternion rest = Quaternion.Conjugate(FromEulerRadians(pitch, yaw, 0f)) * q;
        float roll = 2f * MathF.Atan2(rest.Z, rest.W);

        return new Vector3(
            Wrap(pitch * RadiansToDegrees, 360f),
            Wrap(yaw * RadiansToDegrees, 360f),
            Wrap(roll * RadiansToDegrees, 360f));
    }

    /// <summary>Shortest signed turn from <paramref name="from"/> to <paramref name="to"/>, in (-180, 180].</summary>
    public static float DeltaDegrees(float from, float to)
    {
        float delta = Wrap(to - from, 360f);
        return delta > 180f ? delta - 360f : delta;
    }

    /// <summary>Interpolates along the shorter arc; t is clamped to [0, 1].</summary>
    /// <remarks>The result is not wrapped, so it stays continuous with <paramref name="a"/> (350 to 10 passes 360).</remarks>
    public static float LerpDegrees(float a, float b, float t) =>
        a + DeltaDegrees(a, b) * Vectors.Saturate(t);

    /// <summary>Turns <paramref name="current"/> toward <paramref name="target"/> the short way by at most <paramref name="maxStep"/> degrees.</summary>
    public static float ApproachDegrees(float current, float target, float maxStep)
    {
        float delta = DeltaDegrees(current, target);
        return MathF.Abs(delta) <= maxStep ? current + delta : current + MathF.CopySign(maxStep, delta);
    }

    /// <summary>Wraps <paramref name="t"/> into [0, length); a non-positive length gives 0.</summary>
    public static float Wrap(float t, float length)
    {
        if (!(length > 0f))
            return 0f;
        float wrapped = t - MathF.Floor(t / length) * length;
        // Rounding can land exactly on length (e.g. a tiny negative t); that is the same place as 0.
        return wrapped >= length || wrapped < 0f ? 0f : wrapped;
    }

    private static Quaternion FromEulerRadians(float pitch, float yaw, float roll)
    {
        var (sp, cp) = MathF.SinCos(pitch * 0.5f);
        var (sy, cy) = MathF.SinCos(yaw * 0.5f);
        var (sr, cr) = MathF.SinCos(roll * 0.5f);

        // yaw * pitch * roll, multiplied out.
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }
}
