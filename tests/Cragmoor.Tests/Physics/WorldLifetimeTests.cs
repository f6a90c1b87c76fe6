/*
 * Checks that the physics world follows the life of scene objects: through a scene load, and
 * through switching an object off and on. The tests compare body counts, which include static
 * colliders such as the floor, and then let a few frames run to see that the surviving body still
 * behaves.
 */
using System.Numerics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;
using static Cragmoor.Tests.Physics.PhysicsWorld;

namespace Cragmoor.Tests.Physics;

public class WorldLifetimeTests
{
    [Fact]
    public void Loading_a_scene_empties_the_world_but_for_kept_objects()
    {
        SceneObject? kept = null;
        PhysicsJournal? keptJournal = null;
        using var game = Start(scene =>
        {
            scene.Create("terrain").Add<MeshCollider>(c => c.Mesh = Grid(30, 1f));
            for (int i = 0; i < 5; i++) Box(scene, $"crate {i}", new Vector3(i * 2f - 4f, 1f, 3f));
            var zone = scene.Create("zone");
            zone.Add<BoxCollider>(c => { c.Size = new Vector3(6f, 3f, 6f); c.IsTrigger = true; });
            // Starts inside the zone, which reaches from y = -1.5 to 1.5, so the journal has an
            // entry before the load.
            kept = Box(scene, "player", new Vector3(0f, 0.6f, 0f));
            keptJournal = kept.Add<PhysicsJournal>();
        });
        // Has to be marked before Load, or the player would go with the rest of the scene.
        game.Host.Scenes.KeepAcrossLoads(kept!);
        game.Frames(60);
        // The terrain, five crates, the zone and the player.
        Assert.Equal(8, game.Host.Physics.BodyCount);
        Assert.Contains("enter zone", keptJournal!.Lines);

        game.Host.Scenes.Load("Empty");
        game.Frames(1);

        Assert.Equal(1, game.Host.Physics.BodyCount);
        Assert.Equal(1, game.Host.Physics.WorldBodyCount);
        Assert.Equal(0, game.Host.Physics.TriggerOverlapCount);
        // With the terrain gone the kept body falls, and hears it has left the zone.
        game.Frames(30);
        Assert.True(kept!.Position.Y < 0f);
        // The zone is destroyed rather than left behind, yet the player must hear a single exit
        // for it.
        Assert.Equal(1, keptJournal.Lines.Count(l => l == "exit zone"));
    }

    [Fact]
    public void A_deactivated_object_leaves_the_world_and_comes_back_where_it_is()
    {
        SceneObject? box = null;
        using var game = Start(scene =>
        {
            Floor(scene);
            box = Box(scene, "box", new Vector3(0f, 0.5f, 0f));
        });
        game.Frames(10);

        box!.SetSwitchedOn(false);
        // No frame has run since the switch, so the body must leave at once; the floor is the one
        // left.
        Assert.Equal(1, game.Host.Physics.BodyCount);
        box.Position = new Vector3(3f, 4f, 0f);
        box.SetSwitchedOn(true);
        game.Frames(3);

        Assert.Equal(2, game.Host.Physics.BodyCount);
        // Three steps from rest fall under 2 cm, so y stays just below 4. A body put back at its
        // old pose, near y = 0.5, would fail.
        Assert.True(box.Position.Y < 4f && box.Position.Y > 3.9f, $"it falls from where it was put, y = {box.Position.Y}");
        Near(3f, box.Position.X, 1e-4f, "x");
    }
}
