using System.Numerics;
using Cragmoor.Platform.Rendering;

namespace Cragmoor.Tests.World;

internal static class MeshChecks
{
    /// <summary>Indices in range, finite positions, unit normals, colours for every vertex.</summary>
    public static void Valid(MeshData mesh, int maxVertices = 65_535)
    {
        Assert.True(mesh.VertexCount < maxVertices, $"{mesh.Name}: {mesh.VertexCount} vertices");
        Assert.True(mesh.TriangleCount > 0, $"{mesh.Name}: no triangles");
        foreach (int i in mesh.Indices)
            if (i < 0 || i >= mesh.VertexCount) Assert.Fail($"{mesh.Name}: index {i} out of range");
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            var p = mesh.Positions[v];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) Assert.Fail($"{mesh.Name}: vertex {v} is {p}");
            float length = mesh.Normals[v].Length();
            if (!(MathF.Abs(length - 1f) < 1e-3f)) Assert.Fail($"{mesh.Name}: normal {v} has length {length}");
        }
        if (mesh.Colors is not null) Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
    }

    /// <summary>
    /// Watertight and consistently wound: every edge is used once in each direction, so no holes,
    /// no flipped faces and no T-junctions.
    /// </summary>
    public static void Closed(MeshData mesh)
    {
        var edges = new Dictionary<(int, int), int>();
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
            for (int e = 0; e < 3; e++)
            {
                var key = (idx[t + e], idx[t + (e + 1) % 3]);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        foreach (var ((a, b), count) in edges)
        {
            if (count != 1) Assert.Fail($"{mesh.Name}: edge {a}->{b} used {count} times the same way");
            if (!edges.ContainsKey((b, a))) Assert.Fail($"{mesh.Name}: edge {a}->{b} has no partner (a hole or a flipped face)");
        }
    }

    /// <summary>Signed volume; positive when the faces are clockwise seen from outside (normals outward).</summary>
    public static float Volume(MeshData mesh)
    {
        float volume = 0f;
        var idx = mesh.Indices;
        var c = mesh.BoundsCenter;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = mesh.Positions[idx[t]] - c, b = mesh.Positions[idx[t + 1]] - c, d = mesh.Positions[idx[t + 2]] - c;
            volume += Vector3.Dot(a, Vector3.Cross(b - a, d - a)) / 6f;
        }
        return volume;
    }
}
