/*
 * Checks when collision starts are reported and what the contact holds. PhysicsJournal scripts
 * attached to the objects record the hooks while the game runs, and the tests read their lines and
 * copied contacts afterwards. Normals and relative velocity are given from each receiver's point
 * of view, so the two sides of one impact see opposite signs.
 */
using System.Numerics;
using Cragmoor.Platform.Physics;
using static Cragmoor.Tests.Physics.PhysicsWorld;

namespace Cragmoor.Tests.Physics;

public class CollisionTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_box_dropped_from_one_and_a_half_metres_reports_the_impact_to_both_sides(bool workerThreads)
    {
        PhysicsJournal? ground = null, box = null;
        using var game = Start(scene =>
        {
            ground = Floor(scene).Add<PhysicsJournal>();
            box = Box(scene, "box", new Vector3(0f, 2f, 0f)).Add<PhysicsJournal>();
        });
        // Reports must be the same whether or not the solver uses worker threads.
        game.Host.Physics.MultiThreaded = workerThreads;

        game.Frames(120);

        // A single line also shows that resting on the ground does not start the collision again.
        Assert.Equal(new[] { "hit ground" }, box!.Lines);
        Assert.Equal(new[] { "hit box" }, ground!.Lines);
        var onBox = box.Contacts[0];
        var onGround = ground.Contacts[0];
        Assert.Same(ground.Owner, onBox.Other);
        // At least one point is required, or the loops below would pass without checking anything.
        Assert.InRange(onBox.Points.Length, 1, 4);
        foreach (var p in onBox.Points) Near(0f, p.Y, 0.02f, "contact point height");
        foreach (var n in onBox.Normals) Near(1f, n.Y, 1e-3f, "normal toward the box");
        foreach (var n in onGround.Normals) Near(-1f, n.Y, 1e-3f, "normal toward the ground");
        // Free fall from 1.5 m closes at about 5.4 m/s: the ground comes up at the box.
        Near(5.4f, onBox.RelativeVelocity.Y, 0.15f, "closing speed seen by the box");
        Near(-5.4f, onGround.RelativeVelocity.Y, 0.15f, "closing speed seen by the ground");
    }

    [Fact]
    public void A_box_sliding_across_many_terrain_triangles_starts_one_collision()
    {
        PhysicsJournal? box = null;
        using var game = Start(scene =>
        {
            // Cells of 0.5 m mean the slide from x = -6 to past -1 crosses about ten of them, and
            // the low friction on both colliders keeps the box moving that far.
            scene.Create("terrain").Add<MeshCollider>(c => { c.Mesh = Grid(40, 0.5f); c.Friction = 0.05f; });
            var b = Box(scene, "box", new Vector3(-6f, 0.5f, 0f));
            b.Get<BoxCollider>()!.Friction = 0.05f;
            b.Get<RigidBody>()!.Velocity = new Vector3(6f, 0f, 0f);
            box = b.Add<PhysicsJournal>();
        });

        game.Frames(120);

        Assert.True(box!.Owner.Position.X > -1f, $"the box slid over several triangles, to x = {box.Owner.Position.X}");
        Assert.Equal(new[] { "hit terrain" }, box.Lines);
    }
}
