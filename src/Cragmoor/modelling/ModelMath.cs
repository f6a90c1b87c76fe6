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

    /// <summary>Height on a grid between its points, on the same two triangles per cell as the meshes.</summary>
    public static float SampleGrid(float[] grid, int n, float spacing, float min, float x, float z)
    {
        int cells = n - 1;
        float gx = (x - min) / spacing, gz = (z - min) / spacing;
        gx = gx > 0f ? (gx < cells ? gx : cells) : 0f;
        gz = gz > 0f ? (gz < cells ? gz : cells) : 0f;
        int i = Math.Min((int)gx, cells - 1), j = Math.Min((int)gz, cells - 1);
        float fx = gx - i, fz = gz - j;
        int k = j * n + i;
        float h00 = grid[k], h11 = grid[k + n + 1];
        if (fz >= fx)
        {
            float h01 = grid[k + n];
            return h00 + (h11 - h01) * fx + (h01 - h00) * fz;
        }
        float h10 = grid[k + 1];
        return h00 + (h10 - h00) * fx + (h11 - h10) * fz;
    }
}
