/*
 * Runs a physics world through whole game frames and checks what overlap-only colliders report.
 * Each test builds its scene in the callback given to Start, puts a PhysicsJournal on the objects
 * it watches, runs a fixed number of frames and compares the journal's lines with exact text. The
 * callback stores journals and objects in locals, so they can be read once Start has returned. Two
 * of the tests run with and without worker threads and expect the same lines both ways.
 */
using System.Numerics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;
using static Cragmoor.Tests.Physics.PhysicsWorld;

namespace Cragmoor.Tests.Physics;

public class TriggerTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ball_rolling_through_a_gate_enters_once_and_leaves_once_on_both_sides_and_nothing_moves_at_time_scale_0(bool workerThreads)
    {
        PhysicsJournal? gate = null, ball = null;
        using var game = Start(scene =>
        {
            var g = scene.Create("gate");
            g.Add<BoxCollider>(c => { c.Size = new Vector3(2f, 4f, 4f); c.OverlapOnly = true; });
            gate = g.Add<PhysicsJournal>();
            var b = scene.Create("ball");
            b.LocalPosition = new Vector3(-6f, 0f, 0f);
            b.Add<RigidBody>(r => { r.HasGravity = false; r.Velocity = new Vector3(4f, 0f, 0f); r.LinearDamping = 0f; });
            b.Add<SphereCollider>();
            ball = b.Add<PhysicsJournal>();
        });
        game.Host.Physics.MultiThreaded = workerThreads;

        // At scale 0 the 60 frames must add no physics step, which is why the start position can
        // be compared exactly.
        game.Host.Clock.Scale = 0f;
        game.Frames(60);
        Assert.Equal(-6f, ball!.Owner.Position.X);
        Assert.Equal(0, game.Host.Physics.StepCount);

        game.Host.Clock.Scale = 1f;
        // At 60 frames a second, 90 frames carry the ball from x = -6 to 0, the middle of a gate
        // spanning -1 to 1. The later 120 frames add 8 units and take it clear.
        game.Frames(90);
        Assert.Equal(new[] { "enter ball" }, gate!.Lines);
        Assert.Equal(new[] { "enter gate" }, ball.Lines);
        Near(4f, ball.Owner.Get<RigidBody>()!.Velocity.X, 1e-3f, "a trigger does not push");

        game.Frames(120);
        Assert.Equal(new[] { "enter ball", "exit ball" }, gate.Lines);
        Assert.Equal(new[] { "enter gate", "exit gate" }, ball.Lines);
    }

    [Fact]
    public void A_box_asleep_inside_a_trigger_stays_in_it_and_leaves_when_destroyed()
    {
        PhysicsJournal? zone = null;
        SceneObject? box = null;
        using var game = Start(scene =>
        {
            Floor(scene);
            var z = scene.Create("zone");
            z.LocalPosition = new Vector3(0f, 1f, 0f);
            z.Add<BoxCollider>(c => { c.Size = new Vector3(4f, 2f, 4f); c.OverlapOnly = true; });
            zone = z.Add<PhysicsJournal>();
            box = Box(scene, "box", new Vector3(0f, 1.2f, 0f));
        });

        // Five seconds let the box settle and fall asleep. The single entry shows that sleeping
        // does not count as leaving.
        game.Frames(300);
        Assert.True(box!.Get<RigidBody>()!.IsSleeping);
        Assert.Equal(new[] { "enter box" }, zone!.Lines);

        // The sleeping box will not move out by itself, so the exit has to come from its removal.
        box.Destroy();
        game.Frames(2);
        Assert.Equal(new[] { "enter box", "exit box" }, zone.Lines);
        Assert.Equal(0, game.Host.Physics.TriggerOverlapCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Entries_found_in_one_step_are_heard_in_the_order_the_bodies_were_made(bool workerThreads)
    {
        // Twenty balls and one trigger slab they all reach in the same step; on worker threads the narrow
        // phase finds the pairs in any order.
        PhysicsJournal? zone = null;
        var names = new List<string>();
        using var game = Start(scene =>
        {
            var z = scene.Create("zone");
            z.Add<BoxCollider>(c => { c.Size = new Vector3(40f, 1f, 40f); c.OverlapOnly = true; });
            zone = z.Add<PhysicsJournal>();
            for (int i = 0; i < 20; i++)
            {
                var b = scene.Create($"ball{i}");
                b.LocalPosition = new Vector3((i % 5 - 2) * 3f, 3f, (i / 5 - 2) * 3f);
                b.Add<RigidBody>(r => { r.HasGravity = false; r.Velocity = new Vector3(0f, -6f, 0f); r.LinearDamping = 0f; });
                b.Add<SphereCollider>();
                names.Add($"enter ball{i}");
            }
        });
        game.Host.Physics.MultiThreaded = workerThreads;
        // In 40 frames at 6 units a second each ball moves from y = 3 to -1, past the slab's top
        // at 0.5.
        game.Frames(40);
        Assert.Equal(names, zone!.Lines.Where(l => l.StartsWith("enter", StringComparison.Ordinal)));
    }
}
