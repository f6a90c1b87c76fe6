using System.Numerics;
using Cragmoor.Desktop;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;
using static Cragmoor.Tests.Physics.PhysicsWorld;

namespace Cragmoor.Tests.Desktop;

/// <summary>The desktop program's collection policy, on the headless host it makes.</summary>
public class RuntimeTuningTests
{
    // 46 × 46 cells: 4,232 triangles a tile, just over one batch of static shapes.
    private const int Cells = 46;
    private const int Tiles = 3;

    [Fact]
    public void The_desktop_host_collects_once_for_each_batch_of_static_shapes_that_comes_on()
    {
        var tiles = new List<SceneObject>();
        var catalog = new SceneCatalog().Add("Test", scene =>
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
        using var host = DesktopHosts.Headless(new HostOptions { VirtualClock = true, LogToStdErr = false }, catalog);
        host.Start("Test");
        host.RunFrame(host.Options.FixedStep);

        int before = GC.CollectionCount(1);
        foreach (var tile in tiles)
        {
            tile.SetSwitchedOn(true);
            host.RunFrame(host.Options.FixedStep);
        }
        // Forced and blocking, one a tile: the collector may add its own, never fewer.
        Assert.True(GC.CollectionCount(1) - before >= Tiles, $"{GC.CollectionCount(1) - before} young collections for {Tiles} tiles");
    }
}
