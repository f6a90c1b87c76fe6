using System.Numerics;
using Cragmoor.Modelling;

namespace Cragmoor.Fleet;

/// <summary>
/// The outline of a vehicle body: a rounded box whose roof line, floor line (with wheel arches) and
/// width vary along its length. <see cref="Map"/> takes a point on the surface of the cube [-1, 1]^3 to
/// the body surface, so a lattice on the cube becomes an evenly dense, closed body mesh.
/// </summary>
/// <remarks>
/// Body frame: x right, y up from the underside (y = 0 is ground-clearance height), z forward,
/// centred between the axles.
/// </remarks>
internal sealed class HullShape
{
    public required float Length { get; init; }
    public required float Width { get; init; }

    /// <summary>Roof line stations (z, height of the top), rear to front; smooth between stations.</summary>
    public required (float Z, float Top)[] Roof { get; init; }

    /// <summary>Floor line stations (z, height of the underside); defaults to flat at 0.</summary>
    public (float Z, float Bottom)[] Floor { get; init; } = { (0f, 0f) };

    public float[] ArchCentres { get; init; } = Array.Empty<float>();
    public float ArchRadius { get; init; }
    public float ArchCentreHeight { get; init; }

    /// <summary>Where the glasshouse runs along the body, and its sill height.</summary>
    public float GlassFrom { get; init; }
    public float GlassTo { get; init; }
    public float Belt { get; init; }

    /// <summary>How much narrower the glasshouse is at the roof than at the belt.</summary>
    public float Tumblehome { get; init; } = 0.1f;

    /// <summary>Plan-view narrowing toward the nose and tail.</summary>
    public float EndTaper { get; init; } = 0.06f;

    /// <summary>Corner rounding as a share of each half-extent.</summary>
    public float Rounding { get; init; } = 0.16f;

    public int CellsAcross { get; init; } = 18;
    public int CellsUp { get; init; } = 12;
    public int CellsAlong { get; init; } = 44;

    public float HalfLength => Length * 0.5f;

    public float Top(float z) => Stations(Roof, z);

    public float Bottom(float z)
    {
        float bottom = Floor.Length == 1 ? Floor[0].Bottom : Stations(Floor, z);
        foreach (float a in ArchCentres)
        {
            float d = z - a;
            if (MathF.Abs(d) < ArchRadius) bottom = MathF.Max(bottom, ArchCentreHeight + MathF.Sqrt(ArchRadius * ArchRadius - d * d));
        }
        return MathF.Min(bottom, Top(z) - 0.22f);
    }

    public float HalfWidth(float z, float y)
    {
        float top = Top(z);
        float glass = ModelMath.SmoothStep(GlassFrom - 0.12f, GlassFrom + 0.12f, z) * (1f - ModelMath.SmoothStep(GlassTo - 0.12f, GlassTo + 0.12f, z));
        float lean = glass * Tumblehome * ModelMath.SmoothStep(Belt, MathF.Max(top, Belt + 0.05f), y);
        float ends = EndTaper * ModelMath.SmoothStep(HalfLength - 0.7f, HalfLength, MathF.Abs(z));
        return Width * 0.5f * (1f - lean) * (1f - ends);
    }

    /// <summary>A point on the cube's surface to the body's surface.</summary>
    public Vector3 Map(Vector3 cube)
    {
        var inner = Vector3.Clamp(cube, new Vector3(-(1f - Rounding)), new Vector3(1f - Rounding));
        var d = cube - inner;
        float length = d.Length();
        var p = length > 1e-6f ? inner + d / length * Rounding : cube;
        float z = p.Z * HalfLength;
        float bottom = Bottom(z), top = Top(z);
        float y = bottom + (p.Y + 1f) * 0.5f * (top - bottom);
        return new Vector3(p.X * HalfWidth(z, y), y, z);
    }

    /// <summary>Cube height coordinate of a body height at a station (inverse of the mapping, off the corners).</summary>
    public float CubeY(float z, float y)
    {
        float bottom = Bottom(z), top = Top(z);
        return 2f * (y - bottom) / (top - bottom) - 1f;
    }

    public float CubeZ(float z) => z / HalfLength;

    private static float Stations((float Z, float Value)[] stations, float z)
    {
        if (z <= stations[0].Z) return stations[0].Value;
        for (int i = 1; i < stations.Length; i++)
        {
            if (z > stations[i].Z) continue;
            float t = (z - stations[i - 1].Z) / (stations[i].Z - stations[i - 1].Z);
            t = t * t * (3f - 2f * t);
            return stations[i - 1].Value + (stations[i].Value - stations[i - 1].Value) * t;
        }
        return stations[^1].Value;
    }
}
