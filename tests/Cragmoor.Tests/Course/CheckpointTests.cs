/*
 * Checks how passing checkpoints and zones changes score, clock, lit gates and outcome, on the
 * small course that CourseFixture builds. Each test puts the vehicle on a named object with Enter,
 * which runs exactly one frame, and then reads the level manager or the saved keys. That one frame
 * also runs the level clock, so the expected times subtract 1/60 s for each Enter.
 */
using Cragmoor.Common;
using Cragmoor.Courses;

namespace Cragmoor.Tests.Course;

public class CheckpointTests
{
    [Fact]
    public void Three_checkpoints_light_up_in_order_then_the_finish_with_10_points_and_30_seconds_each()
    {
        using var f = new CourseFixture();
        var m = f.Manager;
        Assert.True(f["L1gate1"].IsLive);
        Assert.False(f["L1gate2"].IsSwitchedOn);
        Assert.False(f["L1end"].IsSwitchedOn);
        float before = m.mytime;
        string[] next = { "L1gate2", "L1gate3", "L1end" };
        // Each pass must switch its own gate off and light the next target: gate 1 lights gate 2,
        // gate 2 lights gate 3, and gate 3 lights the finish.
        for (int i = 0; i < 3; i++)
        {
            f.Enter($"L1gate{i + 1}");
            Assert.False(f[$"L1gate{i + 1}"].IsSwitchedOn);
            Assert.True(f[next[i]].IsLive, $"after pass {i + 1} {next[i]} is on");
        }
        Assert.Equal("30", m.scoreshow!.Text);
        // Three passes add 3 × 30 s, and the three frames they took cost 3/60 s.
        Assert.Equal(before + 90f - 3f / 60f, m.mytime, 3);
        Assert.Equal(3, f.Car.Get<LookAtCheckPoint>()!.Passed);
        Assert.False(f["L2gate2"].IsSwitchedOn);
    }

    [Fact]
    public void Two_games_open_at_once_each_score_and_time_their_own_passes()
    {
        using var first = new CourseFixture();
        using var second = new CourseFixture();
        // The second game runs a single frame after this reading, so the first game's two passes
        // must leave its clock alone: it gains 30 s and loses 1/60 s.
        float secondTime = second.Manager.mytime;
        first.Enter("L1gate1");
        first.Enter("L1gate2");
        second.Enter("L1gate1");
        Assert.Equal(("20", "10"), (first.Manager.scoreshow!.Text, second.Manager.scoreshow!.Text));
        Assert.Equal(secondTime + 30f - 1f / 60f, second.Manager.mytime, 3);
        Assert.True(first["L1gate3"].IsLive);
        Assert.True(second["L1gate2"].IsLive);
    }

    [Fact]
    public void A_pass_with_half_a_second_left_leaves_thirty_and_a_half()
    {
        using var f = new CourseFixture();
        // The extra 1/60 s is used up by the frame of the pass itself, leaving 0.5 s for the 30 s
        // to be added to.
        f.Manager.mytime = 0.5f + 1f / 60f;
        f.Enter("L1gate1");
        Assert.Equal(30.5f, f.Manager.mytime, 3);
        Assert.False(f.Manager.gameOver);
    }

    [Fact]
    public void The_score_effect_of_two_passes_half_a_second_apart_goes_off_with_the_first()
    {
        using var f = new CourseFixture();
        var effect = f["scoreEffect"];
        f.Enter("L1gate1");
        Assert.True(effect.IsSwitchedOn);
        // One frame short of half a second, because the next Enter adds that frame: the second
        // pass lands 0.5 s after the first.
        f.Game.Seconds(0.5 - 1 / 60.0);
        f.Enter("L1gate2");
        f.Game.Seconds(0.6);
        Assert.True(effect.IsSwitchedOn, "1.1 s after the first pass");
        f.Game.Seconds(0.2);
        Assert.False(effect.IsSwitchedOn, "1.3 s after the first pass, 0.8 s after the second");
    }

    [Fact]
    public void A_fail_zone_fails_the_level_with_its_banner_and_an_instant_crash_zone_opens_the_result_at_once_without_it()
    {
        // The dress callback adds the zone while the scene is built, and Named registers it so
        // that Enter can find it by name.
        using (var f = new CourseFixture(dress: (f, s) => f.Named(f.Trigger(s, "fail", CourseTags.Fail))))
        {
            f.Enter("fail");
            Assert.True(f.Manager.gameOver);
            Assert.True(f["wasted"].IsSwitchedOn);
            Assert.Equal(SaveKeys.Outcome.Crash, f.Game.Prefs.ReadString(SaveKeys.GameOver));
            Assert.Equal(SceneNames.GamePlay, f.Game.SceneName);
            f.Game.Seconds(3.1);
            Assert.Equal(SceneNames.GameOver, f.Game.SceneName);
        }
        using (var f = new CourseFixture(dress: (f, s) => f.Named(f.Trigger(s, "drop", CourseTags.GameOver))))
        {
            // Non-zero values are stored first, so the zeros read at the end prove that the crash
            // cleared them.
            f.Game.Prefs.WriteInt(SaveKeys.Earning, 7);
            f.Game.Prefs.WriteInt(SaveKeys.Time, 7);
            var wasted = f["wasted"];
            f.Enter("drop");
            Assert.Equal(SceneNames.GameOver, f.Game.SceneName);
            Assert.False(wasted.IsSwitchedOn);
            Assert.Equal(SaveKeys.Outcome.Crash, f.Game.Prefs.ReadString(SaveKeys.GameOver));
            Assert.Equal(0, f.Game.Prefs.ReadInt(SaveKeys.Earning));
            Assert.Equal(0, f.Game.Prefs.ReadInt(SaveKeys.Time));
        }
    }

    [Fact]
    public void In_a_jump_level_the_course_that_lights_up_is_the_jump_level_s_not_the_stored_normal_level_s()
    {
        // The two stored levels differ on purpose, so the course that lights up shows which key
        // mode 3 reads.
        using var f = new CourseFixture(mode: 3, level: 2, jumpLevel: 7);
        Assert.True(f["L7gate1"].IsLive);
        // This gate's own switch is on from the build; it is not live because its course, the
        // parent, is off.
        Assert.False(f["L2gate1"].IsLive);
        f.Enter("L7gate1");
        Assert.True(f["L7gate2"].IsLive);
        Assert.False(f["L2gate2"].IsSwitchedOn);
    }
}
