using System.Numerics;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Platform.Rendering;

/// <summary>
/// Triangle mesh data: positions, normals, per-vertex colours and texture coordinates, and indices.
/// Scripts may change the vertices (denting a body) and call MarkChanged so the renderer re-uploads.
/// </summary>
public sealed class MeshData
{
    public MeshData(string name, Vector3[] positions, int[] indices, Vector3[]? normals = null, Rgba[]? colors = null, Vector2[]? uvs = null)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must come in triangles");
        Name = name;
        Positions = positions;
        Indices = indices;
        Normals = normals ?? new Vector3[positions.Length];
        Colors = colors;
        Uvs = uvs;
        if (normals is null) RefreshNormals();
        RefreshBounds();
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Rgba[]? Colors { get; }
    public Vector2[]? Uvs { get; }
    public int[] Indices { get; }
    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    public Vector3 BoundsSize => BoundsMax - BoundsMin;

    /// <summary>Bumped when vertices change, so the renderer uploads them again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>A copy with its own vertex arrays, so changing it leaves this mesh alone.</summary>
    public MeshData Copy(string? name = null) =>
        new(name ?? Name, (Vector3[])Positions.Clone(), (int[])Indices.Clone(), (Vector3[])Normals.Clone(),
            (Rgba[]?)Colors?.Clone(), (Vector2[]?)Uvs?.Clone());

    public void RefreshBounds()
    {
        if (Positions.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        BoundsMin = min;
        BoundsMax = max;
    }

    public void RefreshNormals()
    {
        Array.Clear(Normals);
        for (int i = 0; i < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            // Clockwise seen from outside is front-facing in our left-handed world.
            var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            Normals[a] += n; Normals[b] += n; Normals[c] += n;
        }
        for (int i = 0; i < Normals.Length; i++)
        {
            float len = Normals[i].Length();
            Normals[i] = len > 1e-12f ? Normals[i] / len : Vector3.UnitY;
        }
    }

    /// <summary>Renderer-side handle, owned by the renderer.</summary>
    public IDeviceHandle? DeviceHandle { get; set; }
    internal int DeviceVersion { get; set; } = -1;
}
