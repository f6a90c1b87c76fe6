/*
 * Splits the terrain's collision mesh into square tiles and checks that, taken together, they hold
 * the same triangles as the whole. Triangles turns a mesh into corner positions, so tiles can be
 * compared although their vertices may be numbered differently.
 */
using System.Numerics;
using Cragmoor.Platform.Rendering;
using Cragmoor.World;

namespace Cragmoor.Tests.World;

public class CollisionTileTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(7)] // does not divide the grid: triangles on a seam must still land in exactly one tile
    public void Tiles_hold_every_ground_triangle_once_in_world_coordinates(int perSide)
    {
        var terrain = TestWorld.Default.Terrain;
        var whole = terrain.BuildCollisionMesh(4);
        var tiles = CollisionTiles.Split(whole, terrain.Min, terrain.Size, perSide);

        var expected = Triangles(whole).ToList();
        var got = tiles.SelectMany(Triangles).ToList();
        Assert.Equal(expected.Count, got.Count);
        // Equal totals alone would accept A, A, C in place of A, B, C; the distinct counts, 2
        // against 3, expose the doubled triangle.
        Assert.Equal(expected.ToHashSet().Count, got.ToHashSet().Count);
        Assert.True(expected.ToHashSet().SetEquals(got));
        Assert.All(tiles, t => Assert.True(t.BoundsSize.X <= terrain.Size / perSide + 2 * terrain.Spacing * 4 + 0.01f, t.Name));
    }

    /// <summary>
    /// Corners are compared exactly and in order, so a tile that moved a vertex or started a
    /// triangle at another corner would not match.
    /// </summary>
    private static IEnumerable<(Vector3, Vector3, Vector3)> Triangles(MeshData mesh)
    {
        for (int i = 0; i < mesh.Indices.Length; i += 3)
            yield return (mesh.Positions[mesh.Indices[i]], mesh.Positions[mesh.Indices[i + 1]], mesh.Positions[mesh.Indices[i + 2]]);
    }
}
