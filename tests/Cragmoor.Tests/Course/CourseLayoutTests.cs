/*
 * Checks the zones of the real game scene against the shared world's routes, jump landings and
 * drops. One test measures the distance from each fail or crash zone to the places a vehicle must
 * be free to go; another drives the vehicle over a drop and checks how the level ends; the last
 * looks at the tags and ramps of the jump dressing. Start opens the game in the wanted mode, and
 * Tagged and Outside do the searching and measuring.
 */
using System.Numerics;
using Cragmoor.Common;
using Cragmoor.Courses;
using Cragmoor.Level;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;
using Cragmoor.Scenes;
using Cragmoor.Tests.Support;
using Cragmoor.World;

namespace Cragmoor.Tests.Course;

/// <summary>Where "GamePlay" puts its zones and gates, against the routes they must leave drivable.</summary>
public class CourseLayoutTests
{
    private static TestGame Start(int mode) => new(SceneNames.GamePlay, beforeStart: h =>
    {
        h.Prefs.WriteInt(SaveKeys.ModeSelect, mode);
        // Both level keys hold 6, so either mode plays level 6, the route the driving test
        // measures from.
        h.Prefs.WriteInt(SaveKeys.Level, 6);
        h.Prefs.WriteInt(SaveKeys.JumpLevel, 6);
        h.Prefs.WriteInt(SaveKeys.Info, 1);
    });

    private static List<SceneObject> Tagged(SceneObject root, params string[] tags)
    {
        var found = new List<SceneObject>();
        // Walks the whole tree depth first, the root included, whether or not an object is
        // switched on.
        void Walk(SceneObject o)
        {
            if (tags.Contains(o.Tag)) found.Add(o);
            foreach (var c in o.Children) Walk(c);
        }
        Walk(root);
        return found;
    }

    /// <summary>Distance from a point to a zone's box, 0 inside it; the point stands for a vehicle 2 m tall.</summary>
    private static float Outside(SceneObject zone, Vector3 point)
    {
        var box = zone.Get<BoxCollider>()!;
        // Raising the point by 1 m gives the vehicle's middle, and the box grows by 1 m up and
        // down to match its 2 m height. For an unturned 10 × 4 × 10 box centred on the origin, the
        // ground point (8, 0, 9) leaves gaps of 3 and 4 m, so the distance is 5 m.
        var local = zone.WorldToLocal(point + new Vector3(0f, 1f, 0f)) - box.Offset;
        var half = box.Size * 0.5f + new Vector3(0f, 1f, 0f);
        var gap = Vector3.Max(Vector3.Zero, Vector3.Abs(local) - half);
        return gap.Length();
    }

    [Theory]
    [InlineData(GameManagerScript.NormalMode, "OldLevels")]
    [InlineData(GameManagerScript.JumpMode, "JumpLevels")]
    public void Fail_and_crash_zones_keep_off_every_route_and_100_m_from_every_spawn(int mode, string parent)
    {
        using var game = Start(mode);
        var zones = Tagged(game.Scene.Find(parent)!, CourseTags.Fail, CourseTags.GameOver);
        // Without zones the loops below would pass having checked nothing; the landings get the
        // same guard.
        Assert.NotEmpty(zones);
        var world = OffroadWorld.Shared();
        var routes = world.Routes;
        var landings = JumpDressing.Landings(world);
        Assert.NotEmpty(landings);
        foreach (var zone in zones)
        {
            foreach (var landing in landings)
                Assert.True(Outside(zone, landing) > 30f, $"{zone.Name} within 30 m of a jump's landing at {landing}");
            // All courses are checked in both modes, with the route sampled every 5 m from its
            // start.
            foreach (var course in routes.Courses)
            {
                Assert.True(Outside(zone, course.Start.Position) >= 100f, $"{zone.Name} within 100 m of level {course.Level}'s spawn");
                for (float d = 0f; d <= course.Length; d += 5f)
                    Assert.True(Outside(zone, course.PoseAt(d).Position) > 0f, $"{zone.Name} on level {course.Level}'s route at {d} m");
            }
        }
    }

    /// <summary>
    /// A player who leaves the course and drives off the moor's nearest cliff or drop meets its zone: a short
    /// fall fails the level (the crash banner, still in "GamePlay"), a deep one is a wreck at once.
    /// </summary>
    [Theory]
    [InlineData(GameManagerScript.NormalMode, "CliffEdge")]
    [InlineData(GameManagerScript.NormalMode, "Drop")]
    [InlineData(GameManagerScript.JumpMode, "Drop")]
    public void Driving_over_the_lip_nearest_a_route_meets_its_zone(int mode, string kind)
    {
        var world = OffroadWorld.Shared();
        using var game = Start(mode);
        var manager = GameManagerScript.instance(game.Host.Context)!;
        var parent = game.Scene.Find(mode == GameManagerScript.JumpMode ? "JumpLevels" : "OldLevels")!;
        var zones = parent.Children.Where(z => z.Name == kind).Select(z => new Vector2(z.Position.X, z.Position.Z)).ToList();
        Assert.NotEmpty(zones);
        var route = world.Routes.ForLevel(6);
        // Matches terrain drops to the zones placed in the scene by centre, within 0.1 m, then
        // takes the one closest to the route, which is sampled every 10 m.
        var drop = TerrainDrops.Find(world.Terrain, world.Routes)
            .Where(d => zones.Any(z => Vector2.Distance(z, d.Center) < 0.1f))
            .MinBy(d => Enumerable.Range(0, (int)(route.Length / 10f)).Min(k => Vector2.Distance(Flat(route.PoseAt(k * 10f).Position), d.Center)));
        // The zone's name must agree with the terrain: "Drop" stands for a deadly fall and
        // "CliffEdge" for one that is not.
        Assert.Equal(kind == "Drop", drop.IsDeadly);

        game.Seconds(4.2);
        var car = manager.target!;
        var body = car.Get<RigidBody>()!;
        // Starts back from the approach point, against the downhill direction, so the vehicle has
        // to drive over the lip. These are ground coordinates: Y here is the world's z.
        var from = drop.Approach - drop.Downhill * 2f;
        car.Position = new Vector3(from.X, world.Terrain.HeightAt(from.X, from.Y) + GamePlayScene.SpawnLift, from.Y);
        // The yaw turns +z towards the downhill direction: downhill along +x gives a quarter turn
        // to the right.
        car.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(drop.Downhill.X, drop.Downhill.Y), 0f, 0f);
        // Clears whatever motion the vehicle had before it was moved, so the run starts from rest.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        var input = game.Host.Vehicles.Input;
        int frames = 0;
        // Stops at game over or when the scene changes, since a deadly drop leaves the scene at
        // once. Reaching 600 frames means no zone was met, which the range check below rejects.
        for (; frames < 600 && !manager.gameOver && game.SceneName == SceneNames.GamePlay; frames++)
        {
            input.Hold(0.5f, 0f, 0f, false);
            game.Frame();
        }
        input.Release();
        // Met on the way over, not where the vehicle was put above the lip.
        Assert.InRange(frames, 20, 599);
        Assert.Equal(SaveKeys.Outcome.Crash, game.Prefs.ReadString(SaveKeys.GameOver));
        // Both kinds store the same crash outcome, so the scene and the banner are what tell them
        // apart.
        if (drop.IsDeadly) Assert.Equal(SceneNames.GameOver, game.SceneName);
        else Assert.True(game.SceneName == SceneNames.GamePlay && manager.Wasted!.IsSwitchedOn, "a cliff edge fails the level with the crash banner");
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Fact]
    public void The_jump_dressing_carries_no_course_tag_of_its_own_and_its_ramps_are_concrete()
    {
        using var game = Start(GameManagerScript.JumpMode);
        var jumps = game.Scene.Find("JumpLevels")!;
        // Fail and crash zones also live under this parent and are left out of the list; what must
        // not appear is a gate or finish tag anywhere in the tree.
        Assert.Empty(Tagged(jumps, CourseTags.CheckPoint, CourseTags.Finish, Tags.EndPoint));
        var ramps = Tagged(jumps, Tags.Concrete);
        Assert.Contains(ramps, r => r.Name == "TakeOff");
        // Each group whose name starts with "Jumps" must hold something, so an empty group fails
        // the test.
        Assert.All(jumps.Children.Where(c => c.Name.StartsWith("Jumps", StringComparison.Ordinal)), j => Assert.NotEmpty(j.Children));
    }
}
