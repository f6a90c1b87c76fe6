using System.Numerics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;
using static Cragmoor.Tests.Physics.PhysicsWorld;

namespace Cragmoor.Tests.Physics;

/// <summary>Ground that comes on after a load, a tile at a time, as the moor's does.</summary>
public class StagedGroundTests
{
    // 8 tiles of 32 × 32 cells: 16,384 triangles, enough to make the tree double its table three times.
    private const int Tiles = 8;
    private const int Cells = 32;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Room_reserved_ahead_takes_the_whole_ground_without_growing_the_broad_phase(bool reserve)
    {
        var tiles = new List<SceneObject>();
        using var game = Start(scene =>
        {
            for (int i = 0; i < Tiles; i++)
            {
                var mesh = Grid(Cells, 1f);
                var tile = scene.Create($"tile{i}");
                tile.Position = new Vector3(i * Cells, 0f, 0f);
                tile.Add<MeshCollider>(c => c.Mesh = mesh);
                tile.SetSwitchedOn(false);
                tiles.Add(tile);
            }
        });
        game.Frames(1);
        var physics = game.Host.Physics;
        if (reserve) physics.ReserveShapes(Tiles * Cells * Cells * 2);
        int room = physics.BroadPhaseRoom;

        foreach (var tile in tiles)
        {
            tile.SetSwitchedOn(true);
            game.Frames(1);
        }

        if (reserve) Assert.Equal(room, physics.BroadPhaseRoom);
        else Assert.True(physics.BroadPhaseRoom > room, "without the reservation the tree grows (the case this guards)");
        // The ground is all there, from the first tile to the last.
        for (int i = 0; i < Tiles; i++)
        {
            Assert.True(physics.RayCast(new Vector3(i * Cells + 0.3f, 2f, 0.2f), -Vector3.UnitY, 5f, out var hit), $"tile {i}");
            Assert.Equal($"tile{i}", hit.Collider.Owner.Name);
        }
    }
}
