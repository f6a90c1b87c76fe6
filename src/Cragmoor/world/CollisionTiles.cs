using System.Numerics;

namespace Cragmoor.World;

/// <summary>
/// Cuts a ground collider into square tiles by triangle centre. Adding tens of thousands of triangles to
/// the physics world in one frame stalls it for a third of a second; tiles can be switched on a few a frame.
/// </summary>
public static class CollisionTiles
{
    public static IReadOnlyList<MeshData> Split(MeshData mesh, float min, float size, int perSide)
    {
        perSide = Math.Max(1, perSide);
        float tile = size / perSide;
        var positions = mesh.Positions;
        var indices = mesh.Indices;
        var buckets = new List<int>[perSide * perSide];
        for (int i = 0; i < buckets.Length; i++) buckets[i] = new List<int>(indices.Length / buckets.Length + 6);
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            var centre = (positions[indices[t]] + positions[indices[t + 1]] + positions[indices[t + 2]]) / 3f;
            int x = Math.Clamp((int)((centre.X - min) / tile), 0, perSide - 1);
            int z = Math.Clamp((int)((centre.Z - min) / tile), 0, perSide - 1);
            var b = buckets[z * perSide + x];
            b.Add(indices[t]); b.Add(indices[t + 1]); b.Add(indices[t + 2]);
        }

        var tiles = new List<MeshData>(buckets.Length);
        var remap = new int[positions.Length];
        for (int k = 0; k < buckets.Length; k++)
        {
            var source = buckets[k];
            if (source.Count == 0) continue;
            Array.Fill(remap, -1);
            var tilePositions = new List<Vector3>();
            var tileNormals = new List<Vector3>();
            var tileIndices = new int[source.Count];
            for (int i = 0; i < source.Count; i++)
            {
                int v = source[i];
                if (remap[v] < 0)
                {
                    remap[v] = tilePositions.Count;
                    tilePositions.Add(positions[v]);
                    tileNormals.Add(mesh.Normals[v]);
                }
                tileIndices[i] = remap[v];
            }
            tiles.Add(new MeshData($"{mesh.Name} {k % perSide},{k / perSide}", tilePositions.ToArray(), tileIndices, tileNormals.ToArray()));
        }
        return tiles;
    }
}
