using System.Numerics;
using Cragmoor.Modelling;

namespace Cragmoor.World;

/// <summary>
/// Merges the props of each square region into one mesh. Under software GL each draw call costs about
/// as much as a few thousand triangles, so a few dozen batches beat a thousand little objects; colliders
/// stay per prop, built from the placements.
/// </summary>
public static class PropBatcher
{
    private const int MaxVertices = 60_000;

    /// <param name="pieces">When given, gets where each prop's vertices went, so a broken prop can be hidden.</param>
    public static IReadOnlyList<PlacedMesh> Build(WorldLayout layout, PropMeshes meshes, TerrainData terrain, string name,
        Func<PropPlacement, bool>? include = null, int regionsPerSide = 12, List<PropPiece>? pieces = null)
    {
        float region = terrain.Size / regionsPerSide;
        var groups = new SortedDictionary<int, List<(PropPlacement Prop, int Index)>>();
        for (int index = 0; index < layout.Props.Count; index++)
        {
            var p = layout.Props[index];
            if (include is not null && !include(p)) continue;
            int i = Math.Clamp((int)((p.Position.X - terrain.Min) / region), 0, regionsPerSide - 1);
            int j = Math.Clamp((int)((p.Position.Z - terrain.Min) / region), 0, regionsPerSide - 1);
            int key = j * regionsPerSide + i;
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<(PropPlacement, int)>();
            list.Add((p, index));
        }
        var batches = new List<PlacedMesh>();
        foreach (var (key, props) in groups)
        {
            int i = key % regionsPerSide, j = key / regionsPerSide;
            float groundY = terrain.HeightAt(terrain.Min + (i + 0.5f) * region, terrain.Min + (j + 0.5f) * region);
            var origin = new Vector3(terrain.Min + (i + 0.5f) * region, groundY, terrain.Min + (j + 0.5f) * region);
            var builder = new MeshBuilder();
            int piece = 0;
            foreach (var (p, index) in props)
            {
                var mesh = meshes.Get(p);
                if (builder.VertexCount + mesh.VertexCount > MaxVertices)
                {
                    batches.Add(new PlacedMesh(builder.ToMesh($"{name} {i},{j}.{piece++}"), origin));
                    builder = new MeshBuilder();
                }
                pieces?.Add(new PropPiece(index, batches.Count, builder.VertexCount, mesh.VertexCount));
                builder.Append(mesh, p.Transform * Matrix4x4.CreateTranslation(-origin));
            }
            if (builder.VertexCount > 0) batches.Add(new PlacedMesh(builder.ToMesh($"{name} {i},{j}.{piece}"), origin));
        }
        return batches;
    }
}
