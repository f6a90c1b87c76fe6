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
            zone.Add<BoxCollider>(c => { c.Size = new Vector3(6f, 3f, 6f); c.OverlapOnly = true; });
            kept = Box(scene, "player", new Vector3(0f, 0.6f, 0f));
            keptJournal = kept.Add<PhysicsJournal>();
        });
        game.Host.Scenes.KeepAcrossLoads(kept!);
        game.Frames(60);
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
        Assert.Equal(1, keptJournal.Lines.Count(l => l == "exit zone"));
    }

    /// <summary>
    /// A load drops the old scene's bodies all at once, and the kept ones go on in the next scene's world: a
    /// falling ball keeps its speed and lands on the new ground, a resting car stays on it, and a kept trigger
    /// zone loses the old crate inside it (one exit), keeps the kept car inside it (no exit, no new entry) and
    /// hears a crate of the new scene come in. Nothing of the old scene is left to hit or to count.
    /// </summary>
    [Fact]
    public void Kept_bodies_and_triggers_go_on_in_the_next_scene_and_nothing_of_the_old_one_stays()
    {
        var kept = new List<SceneObject>();
        SceneObject car = null!, ball = null!, zone = null!;
        var catalog = new Cragmoor.Platform.Scenes.SceneCatalog()
            .Add("Old", scene =>
            {
                Floor(scene);
                var platform = scene.Create("platform");
                platform.LocalPosition = new Vector3(10f, 4.5f, 10f);
                platform.Add<BoxCollider>(c => c.Size = new Vector3(4f, 1f, 4f));
                for (int i = 0; i < 40; i++) Box(scene, $"crate {i}", new Vector3(i % 8 * 1.5f - 6f, 0.5f, 6f + i / 8 * 1.5f));
                Box(scene, "old crate", new Vector3(-7f, 0.5f, 0.8f));
                for (int i = 0; i < 4; i++) Box(scene, $"high crate {i}", new Vector3(9f + i % 2 * 1.5f, 5.5f, 9f + i / 2 * 1.5f));
                zone = scene.Create("zone");
                zone.LocalPosition = new Vector3(-8f, 1.5f, 0f);
                zone.Add<BoxCollider>(c => { c.Size = new Vector3(4f, 3f, 4f); c.OverlapOnly = true; });
                zone.Add<PhysicsJournal>();
                car = Box(scene, "car", new Vector3(-8.5f, 0.5f, -0.8f));
                car.Add<PhysicsJournal>();
                ball = Box(scene, "ball", new Vector3(5f, 40f, 0f));
                ball.Add<PhysicsJournal>();
                kept.AddRange(new[] { zone, car, ball });
            })
            .Add("New", scene =>
            {
                Floor(scene, "new ground");
                Box(scene, "new crate", new Vector3(-8f, 6f, 0f));
            });
        using var game = new Cragmoor.Tests.Platform.EngineFixture(catalog);
        foreach (var k in kept) game.Host.Scenes.KeepAcrossLoads(k);
        game.Frames(60);
        var zoneLines = zone.Get<PhysicsJournal>()!.Lines;
        Assert.Contains("enter old crate", zoneLines);
        Assert.Contains("enter car", zoneLines);
        Assert.True(game.Host.Physics.RayCast(new Vector3(11.7f, 10f, 8.3f), -Vector3.UnitY, 20f, out var before));
        Assert.Equal("platform", before.Collider!.Owner.Name);
        var fall = ball.Get<RigidBody>()!.Velocity;

        game.Host.Scenes.Load("New");
        // The load at the end of the first frame, the new scene's bodies built at the start of the second.
        game.Frames(2);

        Assert.Equal(5, game.Host.Physics.BodyCount);
        Assert.Equal(5, game.Host.Physics.WorldBodyCount);
        Near(fall.Y - 2f * 9.81f / 60f, ball.Get<RigidBody>()!.Velocity.Y, 0.05f, "the ball's speed after the load");
        Assert.True(game.Host.Physics.RayCast(new Vector3(11.7f, 10f, 8.3f), -Vector3.UnitY, 20f, out var after));
        Assert.Equal("new ground", after.Collider!.Owner.Name);

        game.Frames(240);
        Near(0.5f, car.Position.Y, 0.02f, "the car on the new ground");
        Near(0.5f, ball.Position.Y, 0.05f, "the ball landed on the new ground");
        Assert.Contains("hit new ground", ball.Get<PhysicsJournal>()!.Lines);
        Assert.Equal(1, zoneLines.Count(l => l == "exit old crate"));
        Assert.Equal(1, zoneLines.Count(l => l == "enter car"));
        Assert.DoesNotContain("exit car", zoneLines);
        Assert.Equal(1, zoneLines.Count(l => l == "enter new crate"));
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
