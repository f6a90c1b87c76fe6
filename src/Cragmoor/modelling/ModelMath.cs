using System.Numerics;

namespace Cragmoor.Modelling;

/// <summary>Small shaping helpers shared by the generators.</summary>
internal static class ModelMath
{
    /// <summary>0 below edge0, 1 above edge1, a smooth S between; edges may be given high to low.</summary>
    public static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>A rounded-square distance from the centre: the world is square, its rim follows it.</summary>
    public static float Squircle(float x, float z)
    {
        float x2 = x * x, z2 = z * z;
        return MathF.Sqrt(MathF.Sqrt(x2 * x2 + z2 * z2));
    }

    public static Vector2 Polar(float angle, float radius) => new(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);

    /// <summary>Right of a horizontal heading (left-handed, y up): forward +z has right +x.</summary>
    public static Vector2 RightOf(Vector2 direction) => new(direction.Y, -direction.X);

    /// <summary>Heading in degrees of a horizontal direction: 0 along +z, 90 along +x.</summary>
    public static float YawDegrees(Vector2 direction) => MathF.Atan2(direction.X, direction.Y) * (180f / MathF.PI);
}
