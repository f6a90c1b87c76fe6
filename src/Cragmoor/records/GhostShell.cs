using System.Numerics;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Records;

/// <summary>
/// A ghost's vehicle as one mesh: every untextured part moved into the car's own space with its paint baked into its
/// vertices, so the see-through copy is a single blended draw rather than one per part (a vehicle has dozens).
/// </summary>
public static class GhostShell
{
    /// <summary>Merges the car's untextured views into one new view on the car itself; the views left (textured) are returned beside it.</summary>
    public static List<MeshView> Merge(SceneObject car, List<MeshView> views)
    {
        var toCar = Matrix4x4.Invert(car.WorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;
        int vertices = 0, indices = 0;
        foreach (var view in views)
            if (Mergeable(view)) (vertices, indices) = (vertices + view.Mesh!.VertexCount, indices + view.Mesh.Indices.Length);
        var positions = new Vector3[vertices];
        var normals = new Vector3[vertices];
        var colors = new Rgba[vertices];
        var triangles = new int[indices];
        int v = 0, t = 0;
        var kept = new List<MeshView>();
        foreach (var view in views)
        {
            if (!Mergeable(view))
            {
                kept.Add(view);
                continue;
            }
            var mesh = view.Mesh!;
            var m = view.Owner.WorldMatrix * toCar;
            var paint = view.Color;
            int first = v;
            for (int i = 0; i < mesh.VertexCount; i++, v++)
            {
                positions[v] = Vector3.Transform(mesh.Positions[i], m);
                var n = Vector3.TransformNormal(mesh.Normals[i], m);
                normals[v] = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
                colors[v] = Multiply(mesh.Colors?[i] ?? Rgba.White, paint);
            }
            // A mirroring transform would turn faces inside out; the winding is swapped back.
            bool mirrored = m.GetDeterminant() < 0f;
            var source = mesh.Indices;
            for (int i = 0; i < source.Length; i += 3, t += 3)
            {
                triangles[t] = first + source[i];
                triangles[t + 1] = first + source[mirrored ? i + 2 : i + 1];
                triangles[t + 2] = first + source[mirrored ? i + 1 : i + 2];
            }
            view.Mesh = null;
            view.Enabled = false;
        }
        if (vertices == 0) return kept;
        var merged = car.Add<MeshView>(view =>
        {
            view.Mesh = new MeshData("ghost shell", positions, triangles, normals, colors);
            view.CastsShadow = false;
        });
        kept.Insert(0, merged);
        return kept;
    }

    // Only what shows: a part switched off (the speed effect) must stay off, not be baked in.
    private static bool Mergeable(MeshView view) => view.Mesh is not null && view.Texture is null && !view.Unlit && view.IsLive;

    private static Rgba Multiply(Rgba a, Rgba b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
