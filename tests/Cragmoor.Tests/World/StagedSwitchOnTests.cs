/*
 * Pins down, frame by frame, which waiting objects StagedSwitchOn has turned on. Catalog describes
 * a small scene, hands its tiles back through the caller's array and adds a player-tagged car if
 * given a place for it; the tests step the engine and read the result with On.
 */
using System.Numerics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Vehicles;
using Cragmoor.Tests.Platform;
using Cragmoor.World;

namespace Cragmoor.Tests.World;

public class StagedSwitchOnTests
{
    /// <summary>
    /// Out of order on purpose of the check: nearest first means indices 1, 3, 4, 2, 0, so going by
    /// order of adding would fail.
    /// </summary>
    private static readonly float[] Distances = { 300f, 10f, 200f, 50f, 120f };

    [Fact]
    public void Waiting_objects_come_on_nearest_first_a_few_a_frame_after_the_first()
    {
        // The slots are empty until the fixture has loaded the scene.
        var objects = new SceneObject[Distances.Length];
        using var game = new EngineFixture(Catalog(objects, vehicleAt: null));
        Assert.All(objects, o => Assert.False(o.IsSwitchedOn));
        // The scene's first frame carries its first physics step: nothing more.
        game.Frames(1);
        Assert.Empty(On(objects));
        game.Frames(1);
        Assert.Equal(new[] { 1, 3 }, On(objects));
        game.Frames(1);
        Assert.Equal(new[] { 1, 2, 3, 4 }, On(objects));
        game.Frames(1);
        Assert.Equal(5, On(objects).Length);
    }

    [Fact]
    public void What_lies_under_the_driven_vehicle_comes_on_at_once_wherever_it_stands()
    {
        var objects = new SceneObject[Distances.Length];
        // Over the farthest tile, 300 m out; each tile reaches 20 m either way.
        using var game = new EngineFixture(Catalog(objects, vehicleAt: new Vector3(305f, 1f, 0f)));
        game.Frames(1);
        // The car stands over tile 0, the farthest, which comes on in the very first frame; the
        // usual two follow in the next.
        Assert.Equal(new[] { 0 }, On(objects));
        game.Frames(1);
        Assert.Equal(new[] { 0, 1, 3 }, On(objects));
    }

    private static SceneCatalog Catalog(SceneObject[] objects, Vector3? vehicleAt) => new SceneCatalog().Add("A", scene =>
    {
        var staging = scene.Create("staging").Add<StagedSwitchOn>(s => { s.Around = new Vector3(5f, 0f, 0f); s.PerFrame = 2; });
        for (int i = 0; i < Distances.Length; i++)
        {
            objects[i] = scene.Create($"tile{i}");
            // All tiles share a height of 40 m, so it cannot change their order.
            staging.Add(objects[i], new Vector3(5f + Distances[i], 40f, 0f), new Vector2(20f, 20f));
        }
        if (vehicleAt is not { } at) return;
        var car = scene.Create("car");
        car.Tag = VehicleController.PlayerTag;
        car.Position = at;
        // The scene has no ground to hold the car up.
        car.Add<RigidBody>(b => b.HasGravity = false);
        car.Add<BoxCollider>(c => c.Size = new Vector3(1.8f, 0.7f, 4.2f));
        car.Add<VehicleController>();
    });

    /// <summary>
    /// Gives indices in ascending order, not in the order of switching on.
    /// </summary>
    private static int[] On(SceneObject[] objects) => Enumerable.Range(0, objects.Length).Where(i => objects[i].IsSwitchedOn).ToArray();
}
