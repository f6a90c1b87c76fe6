using System.Numerics;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.World;

/// <summary>
/// A lake: a bowl carved below its water level with a lobed shoreline, ringed by a sandy beach.
/// </summary>
public sealed class Lake
{
    public const int ShoreSamples = 64;
    private const float BeachReach = 1.5f;

    private readonly float[] _shore;

    internal Lake(Vector2 centre, float radius, float waterLevel, float depth, float[] shoreScale)
    {
        Center2 = centre;
        Radius = radius;
        WaterLevel = waterLevel;
        Depth = depth;
        _shore = shoreScale;
        float max = 0f;
        foreach (var s in shoreScale) max = MathF.Max(max, s);
        MaxRadius = radius * max;
    }

    internal Vector2 Center2 { get; }

    /// <summary>Center at the water surface.</summary>
    public Vector3 Center => new(Center2.X, WaterLevel, Center2.Y);

    /// <summary>Mean shore radius; the real shore wanders around it.</summary>
    public float Radius { get; }
    public float MaxRadius { get; }
    public float WaterLevel { get; }
    public float Depth { get; }

    /// <summary>How far out the lake's carving and beach reach from the centre.</summary>
    public float InfluenceRadius => MaxRadius * BeachReach;

    /// <summary>Distance from the centre over the shore distance in that direction: 1 on the shoreline.</summary>
    public float Reach(float x, float z)
    {
        float dx = x - Center2.X, dz = z - Center2.Y;
        float r = MathF.Sqrt(dx * dx + dz * dz);
        return r / ShoreRadius(MathF.Atan2(dz, dx));
    }

    /// <summary>Shore distance from the centre in a direction (radians from +x toward +z).</summary>
    public float ShoreRadius(float angle)
    {
        float s = angle / MathF.Tau * ShoreSamples;
        float f = MathF.Floor(s);
        int i = (int)f;
        float t = s - f;
        float a = _shore[((i % ShoreSamples) + ShoreSamples) % ShoreSamples];
        float b = _shore[(((i + 1) % ShoreSamples) + ShoreSamples) % ShoreSamples];
        return Radius * (a + (b - a) * t);
    }

    /// <summary>
    /// The water surface, relative to <see cref="Center"/>: a disc a little past the furthest shore, so
    /// the rising beach hides its rim. Blue and partly see-through.
    /// </summary>
    public PlacedMesh BuildWaterMesh(string name)
    {
        const int segments = 48;
        float[] rings = { 0.45f, 0.8f, 1.12f };
        var positions = new List<Vector3> { Vector3.Zero };
        var colors = new List<Rgba> { new(46, 88, 112, 190) };
        foreach (var ring in rings)
            for (int i = 0; i < segments; i++)
            {
                float angle = i * MathF.Tau / segments;
                float r = ring * ShoreRadius(angle) + (ring > 1f ? 4f : 0f);
                positions.Add(new Vector3(MathF.Cos(angle) * r, 0f, MathF.Sin(angle) * r));
                // Shallower water near the shore reads lighter.
                colors.Add(ring > 1f ? new Rgba(84, 128, 140, 150) : ring > 0.6f ? new Rgba(62, 106, 126, 170) : new Rgba(52, 94, 118, 185));
            }
        var indices = new List<int>();
        for (int i = 0; i < segments; i++)
            AddUp(indices, positions, 0, 1 + i, 1 + (i + 1) % segments);
        for (int r = 0; r + 1 < rings.Length; r++)
        {
            int inner = 1 + r * segments, outer = inner + segments;
            for (int i = 0; i < segments; i++)
            {
                int j = (i + 1) % segments;
                AddUp(indices, positions, inner + i, outer + i, outer + j);
                AddUp(indices, positions, inner + i, outer + j, inner + j);
            }
        }
        var normals = new Vector3[positions.Count];
        Array.Fill(normals, Vector3.UnitY);
        return new PlacedMesh(new MeshData(name, positions.ToArray(), indices.ToArray(), normals, colors.ToArray()), Center);
    }

    private static void AddUp(List<int> indices, List<Vector3> p, int a, int b, int c)
    {
        bool up = Vector3.Cross(p[b] - p[a], p[c] - p[a]).Y > 0f;
        indices.Add(a);
        indices.Add(up ? b : c);
        indices.Add(up ? c : b);
    }
}
