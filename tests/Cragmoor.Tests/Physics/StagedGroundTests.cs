using System.Numerics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;
using Cragmoor.Tests.Platform;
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
        using var game = StartWithTiles(Tiles, tiles);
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

    [Fact]
    public void Each_tile_that_comes_on_reports_its_triangles_once_and_moving_bodies_report_none()
    {
        var tiles = new List<SceneObject>();
        using var game = StartWithTiles(3, tiles);
        game.Frames(1);
        var reports = new List<int>();
        game.Host.Physics.StaticShapesBuilt += reports.Add;

        // A moving body and its change of shape build shapes too, but none that stay with the scene.
        var box = Box(game.Host.Scenes.Active, "box", new Vector3(0f, 5f, 0f));
        game.Frames(1);
        box.Get<BoxCollider>()!.Size = new Vector3(2f);
        game.Frames(1);
        Assert.Empty(reports);

        foreach (var tile in tiles)
        {
            tile.SetSwitchedOn(true);
            game.Frames(2);
        }
        Assert.Equal([Cells * Cells * 2, Cells * Cells * 2, Cells * Cells * 2], reports);
    }

    /// <summary>A scene of ground tiles in a row, each a mesh of Cells × Cells, all switched off until a test turns them on.</summary>
    private static EngineFixture StartWithTiles(int count, List<SceneObject> tiles) => Start(scene =>
    {
        for (int i = 0; i < count; i++)
        {
            var mesh = Grid(Cells, 1f);
            var tile = scene.Create($"tile{i}");
            tile.Position = new Vector3(i * Cells, 0f, 0f);
            tile.Add<MeshCollider>(c => c.Mesh = mesh);
            tile.SetSwitchedOn(false);
            tiles.Add(tile);
        }
    });
}
