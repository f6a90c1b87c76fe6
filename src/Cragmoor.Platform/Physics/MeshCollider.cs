using System.Numerics;
using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Cragmoor.Platform.Physics;

/// <summary>
/// Collision from a mesh: its triangles on static geometry (terrain), the convex hull of its vertices on
/// a moving body. Vertex edits are not followed: set Mesh again to rebuild.
/// </summary>
public sealed class MeshCollider : Collider
{
    // The hull's vertices of each mesh, chosen once: a dented mesh keeps its vertex order.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<MeshData, int[]> HullVertices = new();

    // Ground triangles made ahead for a mesh placed as it stands, and the mesh version they were made from.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<MeshData, PreparedTriangles> Prepared = new();

    private MeshData? _mesh;

    /// <summary>Null takes the mesh of a MeshView on the same object.</summary>
    public MeshData? Mesh
    {
        get => _mesh;
        set { _mesh = value; ShapeChanged(); }
    }

    /// <summary>
    /// Works out now the hull a moving body on this mesh will collide with, so the first physics step
    /// after a load does not have to. Safe off the main thread.
    /// </summary>
    public static void PrepareHull(MeshData mesh) => HullVertices.GetValue(mesh, m => ShapeMath.HullVertexIndices(m.Positions));

    internal override void BuildShapes(in Matrix4x4 placement, bool staticBody, List<RigidBodyShape> into, DebugLog log)
    {
        var mesh = _mesh ?? Get<MeshView>()?.Mesh;
        if (mesh is null || mesh.VertexCount == 0)
        {
            Warn(log, "has no mesh (none set and no MeshView mesh); it collides with nothing");
            return;
        }
        var local = Matrix4x4.CreateTranslation(Offset) * placement;
        if (!staticBody)
        {
            var picked = HullVertices.GetValue(mesh, m => ShapeMath.HullVertexIndices(m.Positions));
            var cloud = new Vector3[picked.Length];
            for (int i = 0; i < picked.Length; i++)
                cloud[i] = (uint)picked[i] < (uint)mesh.Positions.Length ? mesh.Positions[picked[i]] : Vector3.Zero;
            // PERF: a few dozen hull points keep a rebuild after a dent cheap (docs/performance.md).
            into.Add(ShapeMath.Cloud(ShapeMath.Transform(cloud, local, this, log), this, log));
            return;
        }

        TriangleMesh? triangles = local == Matrix4x4.Identity && Prepared.TryGetValue(mesh, out var ready) && ready.Version == mesh.Version
            ? ready.Triangles
            : BuildTriangles(mesh, local, log);
        if (triangles is null) return;
        int before = into.Count;
        into.AddRange(TriangleShape.CreateAllShapes(triangles));
        if (into.Count == before) Warn(log, $"mesh '{mesh.Name}' has no usable triangles; it collides with nothing");
    }

    /// <summary>
    /// Works out now the triangles of static geometry on this mesh, placed as it stands, so switching its
    /// collider on later only makes the shapes. Safe off the main thread. A mesh edited afterwards (its
    /// Version moved) is built afresh.
    /// </summary>
    public static void PrepareTriangles(MeshData mesh)
    {
        int version = mesh.Version;
        // A mesh with something to warn about is left to the build, which has the log.
        var triangles = MakeTriangles(mesh, Matrix4x4.Identity, out int dropped, out _);
        if (triangles is not null && dropped == 0) Prepared.AddOrUpdate(mesh, new PreparedTriangles(version, triangles));
    }

    private TriangleMesh? BuildTriangles(MeshData mesh, in Matrix4x4 local, DebugLog log)
    {
        var triangles = MakeTriangles(mesh, local, out int dropped, out string? error);
        if (dropped > 0) Warn(log, $"{dropped} triangles of '{mesh.Name}' have bad vertices or indices and were dropped");
        if (error is not null) Warn(log, $"mesh '{mesh.Name}' cannot be used for collision: {error}");
        return triangles;
    }

    /// <summary>The mesh's usable triangles placed by local, and how many were dropped; null with the reason when none can be made.</summary>
    private static TriangleMesh? MakeTriangles(MeshData mesh, in Matrix4x4 local, out int dropped, out string? error)
    {
        error = null;
        var positions = mesh.Positions;
        var vertices = new JVector[positions.Length];
        var bad = new bool[positions.Length];
        int badCount = 0;
        for (int i = 0; i < positions.Length; i++)
        {
            var p = Vector3.Transform(positions[i], local);
            if (JitterConvert.IsFinite(p)) vertices[i] = p.ToJitter();
            else { bad[i] = true; badCount++; }
        }

        // Keep the good triangles: out-of-range indices and non-finite corners drop theirs.
        var source = mesh.Indices;
        var indices = source;
        dropped = 0;
        if (badCount > 0 || !IndicesInRange(source, positions.Length))
        {
            var kept = new List<int>(source.Length);
            for (int i = 0; i + 2 < source.Length; i += 3)
            {
                int a = source[i], b = source[i + 1], c = source[i + 2];
                if (!Usable(a, bad) || !Usable(b, bad) || !Usable(c, bad)) { dropped++; continue; }
                kept.Add(a); kept.Add(b); kept.Add(c);
            }
            indices = kept.ToArray();
        }

        try
        {
            return new TriangleMesh(vertices, indices, true);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }

    private static bool IndicesInRange(int[] indices, int count)
    {
        foreach (int i in indices)
            if ((uint)i >= (uint)count) return false;
        return true;
    }

    private static bool Usable(int index, bool[] bad) => (uint)index < (uint)bad.Length && !bad[index];

    private sealed record PreparedTriangles(int Version, TriangleMesh Triangles);
}
