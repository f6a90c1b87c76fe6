/*
 * Runs the end of a course in a CourseFixture: the finish trigger, the markers that move the next
 * target on, and the arrow that faces the end point. Each test dresses its own fixture with named
 * objects, enters triggers by name, moves the game clock on, and then reads scene objects and
 * saved prefs. The timing is part of each case, because the finish sequence plays out over seven
 * seconds while the level's remaining time still runs down.
 */
using Cragmoor.Common;
using Cragmoor.Courses;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Tests.Course;

public class FinishTests
{
    private static CourseFixture AtFinish() =>
        new(dress: (f, s) => f.Named(f.Trigger(s, "finish", CourseTags.Finish)));

    [Fact]
    public void The_finish_hides_the_controls_then_freezes_into_the_finish_view_and_completes_after_seven_seconds()
    {
        // The controls are seen on after 4.1 s first, so their being off after the finish is a
        // real change.
        using var f = AtFinish();
        f.Game.Seconds(4.1);
        Assert.True(f["controls"].IsSwitchedOn);
        // The remaining time goes on falling during the seven seconds: 40.6 - 7 leaves about 33.6,
        // and the whole part, 33, is what gets saved.
        f.Manager.mytime = 40.6f;
        f.Enter("finish");
        Assert.False(f["controls"].IsSwitchedOn);
        Assert.False(f["beams"].IsSwitchedOn);
        Assert.False(f.Car.Get<RigidBody>()!.FollowsTransform);
        f.Game.Seconds(1.0);
        Assert.True(f.Car.Get<RigidBody>()!.FollowsTransform);
        Assert.True(f["finishView"].IsLive);
        Assert.False(f["camera"].IsSwitchedOn);
        // 1.0 + 5.8 makes 6.8 s since the finish, just short of seven; the next 0.3 s reaches 7.1
        // and the scene has changed.
        f.Game.Seconds(5.8);
        Assert.Equal(SceneNames.GamePlay, f.Game.SceneName);
        f.Game.Seconds(0.3);
        Assert.Equal(SceneNames.GameOver, f.Game.SceneName);
        Assert.Equal(33, f.Game.Prefs.ReadInt(SaveKeys.Time));
        Assert.Equal(150, f.Game.Prefs.ReadInt(SaveKeys.Earning));
        Assert.Equal(SaveKeys.Outcome.LevelComplete, f.Game.Prefs.ReadString(SaveKeys.GameOver));
    }

    [Fact]
    public void A_finish_with_under_seven_seconds_left_ends_in_time_up()
    {
        using var f = AtFinish();
        // 6.5 s run out half a second before the completion is due. Waiting 7.5 s passes both
        // moments, so a completion that still overwrote the time-up result would show.
        f.Manager.mytime = 6.5f;
        f.Enter("finish");
        f.Game.Seconds(7.5);
        Assert.Equal(SceneNames.GameOver, f.Game.SceneName);
        Assert.Equal(SaveKeys.Outcome.TimeUp, f.Game.Prefs.ReadString(SaveKeys.GameOver));
        Assert.Equal(0, f.Game.Prefs.ReadInt(SaveKeys.Earning));
    }

    [Fact]
    public void A_second_finish_entry_still_completes_the_level_once()
    {
        using var f = AtFinish();
        f.Enter("finish");
        // A sequence started again here would end at 9 s rather than 7. The 12 s in total cover
        // both, so a second load would be counted.
        f.Game.Seconds(2);
        f.Enter("finish");
        f.Game.Seconds(10);
        Assert.Equal(1, f.GameOverLoads);
        Assert.Equal(SaveKeys.Outcome.LevelComplete, f.Game.Prefs.ReadString(SaveKeys.GameOver));
    }

    [Fact]
    public void Three_markers_add_three_to_next_target_and_a_marker_counts_once()
    {
        using var f = new CourseFixture(dress: (f, s) =>
        {
            for (int i = 1; i <= 3; i++) f.Named(f.Trigger(s, $"marker{i}", SceneObject.DefaultTag)).Add<NextPosition>();
        });
        f.Game.Prefs.WriteInt(SaveKeys.NextTarget, 5);
        for (int i = 1; i <= 3; i++) f.Enter($"marker{i}");
        // Three markers take the pref from 5 to 8; a repeat that counted would make it 9.
        f.Enter("marker2");
        Assert.Equal(8, f.Game.Prefs.ReadInt(SaveKeys.NextTarget));
        Assert.False(f["marker1"].IsSwitchedOn);
    }

    [Fact]
    public void The_arrow_faces_the_live_end_point_it_found_on_its_first_frame()
    {
        using var f = new CourseFixture(dress: (f, s) =>
        {
            var end = f.Named(s.Create("endMarker"));
            end.Tag = Tags.EndPoint;
            end.Position = new System.Numerics.Vector3(100f, 0f, 100f);
            var arrow = f.Named(s.Create("arrow"));
            arrow.Position = new System.Numerics.Vector3(100f, 0f, 0f);
            arrow.Add<FollowTarget>();
        });
        f.Game.Frame();
        var arrow = f["arrow"];
        Assert.Same(f["endMarker"], arrow.Get<FollowTarget>()!.target);
        Assert.Equal(1f, arrow.Forward.Z, 3);
        // From the arrow at (100, 0, 0) the end point now lies along -X instead of +Z, so the
        // arrow must follow the target's current position, not the one it first saw.
        f["endMarker"].Position = new System.Numerics.Vector3(0f, 0f, 0f);
        f.Game.Frame();
        Assert.Equal(-1f, arrow.Forward.X, 3);
    }
}
