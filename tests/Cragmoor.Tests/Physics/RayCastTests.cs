/*
 * Checks which collider a ray reports and how soon it notices changes to the scene. The first test
 * stacks a trigger zone, a held crate and the floor under one ray, and varies what the ray may
 * see. The second casts straight after adding and destroying a floor, with no frame in between.
 */
using System.Numerics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;
using static Cragmoor.Tests.Physics.PhysicsWorld;

namespace Cragmoor.Tests.Physics;

public class RayCastTests
{
    /// <summary>
    /// The ray starts at y = 10. The zone's top is at 8.5, the crate's at 5.5 and the floor's at 0,
    /// giving distances of 1.5, 4.5 and 10. A limit of 9 therefore stops short of the floor.
    /// </summary>
    [Theory]
    [InlineData(false, false, 100f, "crate", 4.5f)]
    [InlineData(true, false, 100f, "ground", 10f)]
    [InlineData(false, true, 100f, "zone", 1.5f)]
    [InlineData(true, false, 9f, null, 0f)]
    public void A_ray_down_reports_the_closest_hit_it_may_see(bool ignoreCrate, bool hitTriggers, float maxDistance, string? expected, float distance)
    {
        SceneObject? crate = null;
        using var game = Start(scene =>
        {
            var ground = Floor(scene);
            ground.Get<BoxCollider>()!.Surface = SurfaceKind.Grass;
            crate = Box(scene, "crate", new Vector3(0f, 5f, 0f));
            crate.Get<RigidBody>()!.FollowsTransform = true;
            var zone = scene.Create("zone");
            zone.LocalPosition = new Vector3(0f, 8f, 0f);
            zone.Add<BoxCollider>(c => { c.Size = new Vector3(3f, 1f, 3f); c.OverlapOnly = true; });
        });
        game.Frames(1);
        var ignore = ignoreCrate ? crate!.Get<RigidBody>() : null;

        // The direction has length 2 on purpose: distances must come back in metres, 4.5 for the
        // crate and not 2.25.
        bool found = game.Host.Physics.RayCast(new Vector3(0f, 10f, 0f), new Vector3(0f, -2f, 0f), maxDistance, out var hit, ignore, hitTriggers);

        Assert.Equal(expected is not null, found);
        if (expected is null) return;
        Assert.Equal(expected, hit.Collider.Owner.Name);
        Near(distance, hit.Distance, 1e-3f, "distance");
        Near(10f - distance, hit.Point.Y, 1e-3f, "hit height");
        Near(1f, hit.Normal.Y, 1e-4f, "normal");
        // Of the three, the crate alone has a rigid body.
        Assert.Equal(expected == "crate", hit.Body is not null);
        if (expected == "ground") Assert.Equal(SurfaceKind.Grass, hit.Collider.Surface);
    }

    [Fact]
    public void A_ray_sees_a_collider_added_this_frame_and_not_one_removed()
    {
        using var game = Start(scene => { });
        game.Frames(1);
        var floor = Floor(game.Host.Scenes.Active);

        Assert.True(game.Host.Physics.RayCast(new Vector3(0f, 3f, 0f), -Vector3.UnitY, 10f, out var hit));
        Near(3f, hit.Distance, 1e-3f, "distance to the new floor");

        floor.Destroy();
        Assert.False(game.Host.Physics.RayCast(new Vector3(0f, 3f, 0f), -Vector3.UnitY, 10f, out _));
    }
}
