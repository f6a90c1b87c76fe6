using System.Numerics;

namespace Cragmoor.Platform.Mathematics;

/// <summary>Interpolation and smoothing for scalars and vectors. Every t is clamped to [0, 1].</summary>
public static class Vectors
{
    // The spring can't react faster than this; also keeps 2 / smoothTime finite.
    private const float MinSmoothTime = 1e-4f;

    public static float Saturate(float t) => t <= 0f ? 0f : t >= 1f ? 1f : t;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Saturate(t);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Saturate(t));

    /// <summary>Where <paramref name="value"/> sits between a and b, clamped to [0, 1]; 0 when a equals b.</summary>
    public static float Fraction(float a, float b, float value) =>
        a == b ? 0f : Saturate((value - a) / (b - a));

    /// <summary>Moves <paramref name="current"/> toward <paramref name="target"/> by at most <paramref name="maxStep"/>.</summary>
    public static float Approach(float current, float target, float maxStep)
    {
        float delta = target - current;
        return MathF.Abs(delta) <= maxStep ? target : current + MathF.CopySign(maxStep, delta);
    }

    /// <summary>
    /// Turns the direction of a into that of b along the great arc while the length goes linearly from |a| to |b|.
    /// Opposite vectors turn about an arbitrary perpendicular; a zero end takes the other end's direction.
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        if (t <= 0f) return a;
        if (t >= 1f) return b;

        float lengthA = a.Length();
        float lengthB = b.Length();
        if (lengthA < 1e-6f || lengthB < 1e-6f)
            return Vector3.Lerp(a, b, t);

        Vector3 unitA = a / lengthA;
        Vector3 unitB = b / lengthB;
        float dot = Vector3.Dot(unitA, unitB);

        // Turn within the plane of a and b: unitA and the part of unitB square to it span that plane.
        Vector3 across = unitB - unitA * dot;
        float acrossLength = across.Length();
        if (acrossLength > 1e-6f)
            across /= acrossLength;
        else if (dot > 0f)
            return unitA * (lengthA + (lengthB - lengthA) * t);
        else
            across = AnyPerpendicular(unitA);

        // atan2 keeps the angle accurate near 0 and 180 degrees, where acos loses it.
        float angle = MathF.Atan2(acrossLength, dot) * t;
        var (sin, cos) = MathF.SinCos(angle);
        return (unitA * cos + across * sin) * (lengthA + (lengthB - lengthA) * t);
    }

    /// <summary>
    /// Eases <paramref name="current"/> toward <paramref name="target"/> like a critically damped spring,
    /// the follow-camera kind: no wobble, and it gets most of the way in about <paramref name="smoothTime"/> seconds.
    /// <paramref name="velocity"/> carries the spring's state between calls; <paramref name="maxSpeed"/> caps how far
    /// ahead the spring is allowed to see, which bounds its speed.
    /// </summary>
    public static float DampTowards(float current, float target, ref float velocity, float smoothTime,
        float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        if (!(deltaTime > 0f))
            return current;
        smoothTime = MathF.Max(MinSmoothTime, smoothTime);
        float omega = 2f / smoothTime;

        float maxOffset = maxSpeed * smoothTime;
        float offset = Math.Clamp(current - target, -maxOffset, maxOffset);
        float aimedAt = current - offset;

        // Exact step of x'' = -2w x' - w^2 x, so large frame times stay stable.
        float decay = MathF.Exp(-omega * deltaTime);
        float drive = velocity + omega * offset;
        float next = aimedAt + (offset + drive * deltaTime) * decay;
        velocity = (velocity - omega * drive * deltaTime) * decay;

        // A spring started with velocity toward the target can still swing past it; a camera must not.
        if ((target - current > 0f) == (next > target) && target != current)
        {
            velocity = 0f;
            return target;
        }
        return next;
    }

    /// <inheritdoc cref="DampTowards(float, float, ref float, float, float, float)"/>
    /// <remarks>Damps the whole offset at once, so <paramref name="maxSpeed"/> limits speed, not each axis.</remarks>
    public static Vector3 DampTowards(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime,
        float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        if (!(deltaTime > 0f))
            return current;
        smoothTime = MathF.Max(MinSmoothTime, smoothTime);
        float omega = 2f / smoothTime;

        Vector3 offset = current - target;
        float maxOffset = maxSpeed * smoothTime;
        float offsetSquared = offset.LengthSquared();
        if (offsetSquared > maxOffset * maxOffset)
            offset *= maxOffset / MathF.Sqrt(offsetSquared);
        Vector3 aimedAt = current - offset;

        float decay = MathF.Exp(-omega * deltaTime);
        Vector3 drive = velocity + omega * offset;
        Vector3 next = aimedAt + (offset + drive * deltaTime) * decay;
        velocity = (velocity - omega * deltaTime * drive) * decay;

        if (Vector3.Dot(target - current, next - target) > 0f)
        {
            velocity = Vector3.Zero;
            return target;
        }
        return next;
    }

    /// <summary>Some unit vector perpendicular to <paramref name="unit"/>, which must be unit length.</summary>
    internal static Vector3 AnyPerpendicular(Vector3 unit)
    {
        // Cross with the axis the vector leans on least, so the result is never tiny.
        Vector3 axis = MathF.Abs(unit.X) < 0.57f ? Vector3.UnitX
            : MathF.Abs(unit.Y) < 0.57f ? Vector3.UnitY
            : Vector3.UnitZ;
        return Vector3.Normalize(Vector3.Cross(unit, axis));
    }
}
