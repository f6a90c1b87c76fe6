using System.Numerics;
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
        h.Prefs.WriteInt(SaveKeys.Level, 6);
        h.Prefs.WriteInt(SaveKeys.JumpLevel, 6);
        h.Prefs.WriteInt(SaveKeys.Info, 1);
    });

    private static List<SceneObject> Tagged(SceneObject root, params string[] tags)
    {
        var found = new List<SceneObject>();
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
        var local = zone.WorldToLocal(point + new Vector3(0f, 1f, 0f)) - box.Center;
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
        Assert.NotEmpty(zones);
        var routes = OffroadWorld.Shared().Routes;
        foreach (var zone in zones)
            foreach (var course in routes.Courses)
            {
                Assert.True(Outside(zone, course.Start.Position) >= 100f, $"{zone.Name} within 100 m of level {course.Level}'s spawn");
                for (float d = 0f; d <= course.Length; d += 5f)
                    Assert.True(Outside(zone, course.PoseAt(d).Position) > 0f, $"{zone.Name} on level {course.Level}'s route at {d} m");
            }
    }

    [Fact]
    public void The_jump_dressing_carries_no_course_tag_of_its_own_and_its_ramps_are_concrete()
    {
        using var game = Start(GameManagerScript.JumpMode);
        var jumps = game.Scene.Find("JumpLevels")!;
        Assert.Empty(Tagged(jumps, CourseTags.CheckPoint, CourseTags.Finish, Tags.EndPoint));
        var ramps = Tagged(jumps, Tags.Concrete);
        Assert.Contains(ramps, r => r.Name == "TakeOff");
        Assert.All(jumps.Children.Where(c => c.Name.StartsWith("Jumps", StringComparison.Ordinal)), j => Assert.NotEmpty(j.Children));
    }
}
