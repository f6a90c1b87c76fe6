/*
 * Changes bodies and colliders while a scene is running and checks that the simulation takes up
 * the change. Each test builds its scene in the Start callback, steps it with Frames, makes its
 * change and steps again before reading positions or mass. Objects are captured from the callback
 * into locals, because the tests need them after the scene is built. Boxes have an edge of 1 m
 * unless stated, so one lying on the floor has its centre at 0.5.
 */
using System.Numerics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;
using static Cragmoor.Tests.Physics.PhysicsWorld;

namespace Cragmoor.Tests.Physics;

public class BodyChangeTests
{
    [Fact]
    public void Switching_the_kinematic_flag_holds_releases_and_stops_a_body()
    {
        SceneObject? box = null;
        using var game = Start(scene =>
        {
            Floor(scene);
            box = Box(scene, "box", new Vector3(0f, 5f, 0f));
            box.Get<RigidBody>()!.FollowsTransform = true;
        });
        var body = box!.Get<RigidBody>()!;

        game.Frames(60);
        // An exact comparison: while the body follows its object, gravity must not shift it at all
        // over 60 frames.
        Assert.Equal(5f, box.Position.Y);

        body.FollowsTransform = false;
        game.Frames(30);
        float falling = box.Position.Y;
        Assert.True(falling < 4f, $"released, it falls (y = {falling})");

        body.FollowsTransform = true;
        game.Frames(30);
        Assert.Equal(falling, box.Position.Y, 4);
        // Going back to following the object must also drop the speed gained in the fall, not just
        // hide it.
        Assert.Equal(Vector3.Zero, body.Velocity);

        // Setting Kind is a second way to release the body; FollowsTransform is still true from
        // the step above.
        body.Kind = BodyKind.Dynamic;
        game.Frames(180);
        Near(0.5f, box.Position.Y, 0.03f, "resting on the ground");
    }

    [Fact]
    public void A_collider_moved_under_a_body_becomes_part_of_it()
    {
        SceneObject? box = null, leg = null;
        using var game = Start(scene =>
        {
            Floor(scene);
            box = Box(scene, "box", new Vector3(0f, 8f, 0f));
            box.Get<RigidBody>()!.FollowsTransform = true;
            // Hangs 2 m under the box.
            leg = scene.Create("leg");
            leg.LocalPosition = new Vector3(0f, 6f, 0f);
            leg.Add<BoxCollider>(c => c.Size = new Vector3(1f));
        });
        game.Frames(5);

        // Keeping the world pose preserves the 2 m gap. The leg's underside is then 2.5 m below
        // the box's centre, which is where the expected height comes from.
        leg!.SetParent(box, keepWorldPose: true);
        box!.Get<RigidBody>()!.FollowsTransform = false;
        game.Frames(180);
        // Part of the box's body, the leg lands on the floor and holds the box up; a separate piece that
        // only followed the box would sink through and let it down to the floor.
        Near(2.5f, box.Position.Y, 0.05f, "the box stands on its leg");
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_object_pushes_what_is_in_its_way()
    {
        SceneObject? pusher = null, crate = null;
        using var game = Start(scene =>
        {
            Floor(scene);
            pusher = Box(scene, "pusher", new Vector3(-3f, 0.5f, 0f));
            pusher.Get<RigidBody>()!.FollowsTransform = true;
            crate = Box(scene, "crate", new Vector3(0f, 0.5f, 0f));
        });
        // Lets the crate settle first, so that its later movement comes from the push.
        game.Frames(60);

        for (int i = 0; i < 90; i++)
        {
            // 90 moves of 1/30 m add up to 3 m, taking the pusher from x = −3 to 0 at 2 m/s. A
            // step per move lets the solver meet the crate gradually.
            pusher!.Position += new Vector3(2f / 60f, 0f, 0f);
            game.Frames(1);
        }

        Near(0f, pusher!.Position.X, 1e-3f, "the pusher stays where its script put it");
        Assert.True(crate!.Position.X > 0.9f, $"the crate was pushed ahead, to x = {crate.Position.X}");
        // Two 1 m boxes side by side have centres 1 m apart; 5 cm of overlap is allowed.
        Assert.True(crate.Position.X - pusher.Position.X >= 0.95f, "and not passed through");
    }

    /// <summary>
    /// Selects which collider is replaced: the one on the static ground or the one on the moving
    /// body.
    /// </summary>
    public enum Swap { Terrain, Hull }

    [Theory]
    [InlineData(Swap.Terrain)]
    [InlineData(Swap.Hull)]
    public void Replacing_a_mesh_collider_rebuilds_the_shape_and_keeps_the_mass(Swap swap)
    {
        SceneObject? terrain = null, box = null;
        using var game = Start(scene =>
        {
            terrain = scene.Create("terrain");
            terrain.Add<MeshCollider>(c => c.Mesh = Grid(8, 2f, 0f));
            box = scene.Create("box");
            box.LocalPosition = new Vector3(0.5f, 2f, 0.7f);
            box.Add<RigidBody>(b => b.Mass = 7f);
            // The hull case starts with a 3 m cube resting at 1.5 and shrinks it to 1 m, so the
            // box must drop to 0.5. The terrain case keeps the 1 m cube and lowers the ground by 2
            // m, from 0.5 to −1.5.
            box.Add<MeshCollider>(c => c.Mesh = Cube(swap == Swap.Hull ? 3f : 1f));
        });
        game.Frames(180);
        Near(swap == Swap.Hull ? 1.5f : 0.5f, box!.Position.Y, 0.03f, "resting before the swap");

        if (swap == Swap.Terrain)
        {
            terrain!.Remove(terrain.Get<MeshCollider>()!);
            terrain.Add<MeshCollider>(c => c.Mesh = Grid(8, 2f, -2f));
        }
        else
        {
            box.Remove(box.Get<MeshCollider>()!);
            box.Add<MeshCollider>(c => c.Mesh = Cube(1f));
        }
        game.Frames(300);

        // A 2 m drop onto a fresh mesh can leave a few centimetres of contact slop; what matters is that it fell.
        Near(swap == Swap.Hull ? 0.5f : -1.5f, box.Position.Y, 0.1f, "resting on the new shape");
        // The mass was set before the first collider was added, and must survive the rebuild
        // instead of being worked out again from the new shape.
        Assert.Equal(7f, box.Get<RigidBody>()!.Body!.Jitter.Mass, 3);
        Assert.Single(terrain!.Attachments);
    }

    [Fact]
    public void A_trigger_collider_adds_nothing_to_a_bodys_inertia()
    {
        SceneObject? plain = null, sensing = null;
        using var game = Start(scene =>
        {
            plain = Box(scene, "plain", new Vector3(-5f, 5f, 0f), mass: 300f);
            sensing = Box(scene, "sensing", new Vector3(5f, 5f, 0f), mass: 300f);
            // The trigger is far larger than the box, so counting it would show. A solid 300 kg
            // cube of edge 1 has an inertia of 50, an inverse of 0.02, and a sphere of radius 6
            // would push that far lower.
            sensing.Add<SphereCollider>(c => { c.Radius = 6f; c.OverlapOnly = true; });
        });
        game.Frames(1);

        var expected = plain!.Get<RigidBody>()!.Body!.Jitter.InverseInertia;
        var actual = sensing!.Get<RigidBody>()!.Body!.Jitter.InverseInertia;
        Assert.Equal(expected.M11, actual.M11, 5);
        Assert.Equal(expected.M22, actual.M22, 5);
        Assert.Equal(expected.M33, actual.M33, 5);
    }
}
