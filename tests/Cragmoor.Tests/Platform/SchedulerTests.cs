/*
 * Tests when waiting sequences and delayed calls resume, counted in frames at 60 per game second.
 * WithScript starts a fixture on scene A and runs it to frame 1, so the frame numbers expected in
 * the journal are offset by that one frame. The tests then start an iterator such as Steps, move
 * time on with Frames, and read the script's journal, whose entries have the form
 * label:event@frame.
 */
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Timing;

namespace Cragmoor.Tests.Platform;

public class SchedulerTests
{
    /// <summary>
    /// The scene builder assigns s as a side effect, so s is null until scene A has been built. The
    /// frame run here also puts "first@1" in the journal before a test starts.
    /// </summary>
    private static (EngineFixture game, RecordingScript script) WithScript()
    {
        RecordingScript? s = null;
        var catalog = new SceneCatalog().Add("A", scene => s = scene.Create("obj").Add<RecordingScript>(x => x.Label = "s"))
            .Add("B", scene => scene.Create("other"));
        var game = new EngineFixture(catalog);
        game.Frames(1);
        return (game, s!);
    }

    [Theory]
    [InlineData(1.0, 60)]
    [InlineData(0.5, 30)]
    [InlineData(6.0, 360)]
    [InlineData(0.0, 1)]
    public void A_game_seconds_wait_ends_on_the_first_frame_its_time_has_passed(double seconds, int frames)
    {
        var (game, s) = WithScript();
        using var _ = game;
        s.StartSequence(Steps(s, Wait.GameSeconds(seconds)));
        // No frame has run since StartSequence, yet step1 is already there: a sequence runs up to
        // its first yield inside the StartSequence call.
        Assert.Equal(new[] { "s:created@0", "s:activated@0", "s:first@1", "s:step1@1" }, s.Journal);
        game.Frames(frames - 1);
        Assert.DoesNotContain(s.Journal, l => l.StartsWith("s:step2"));
        game.Frames(1);
        // The wait began in frame 1, so 1.0 s ends at frame 61. A wait of 0.0 s still costs a
        // frame and ends at frame 2.
        Assert.Contains($"s:step2@{1 + frames}", s.Journal);
    }

    [Fact]
    public void Game_waits_stand_still_at_time_scale_zero_and_real_waits_do_not()
    {
        var (game, s) = WithScript();
        using var _ = game;
        game.Host.Clock.Scale = 0f;
        s.StartSequence(Steps(s, Wait.GameSeconds(1)));
        // Both scripts write to one journal, and the labels r and s keep their entries apart.
        var realTimed = game.Host.Scenes.Active.Create("real").Add<RecordingScript>(x => { x.Label = "r"; x.Journal = s.Journal; });
        realTimed.StartSequence(Steps(realTimed, Wait.RealSeconds(1)));
        game.Frames(120);
        Assert.DoesNotContain(s.Journal, l => l.StartsWith("s:step2"));
        Assert.Contains("r:step2@61", s.Journal);
        game.Host.Clock.Scale = 1f;
        game.Frames(60);
        // The clock stood still for 120 frames, up to frame 121, so the full 60 frames of game
        // time are still owed: 121 + 60 = 181.
        Assert.Contains("s:step2@181", s.Journal);
    }

    [Fact]
    public void A_step_that_hides_its_object_finishes_and_the_sequence_stops_at_its_next_wait()
    {
        var (game, s) = WithScript();
        using var _ = game;
        s.StartSequence(HideThenContinue(s));
        game.Frames(5);
        Assert.Contains(s.Journal, l => l.StartsWith("s:before-hide"));
        Assert.Contains(s.Journal, l => l.StartsWith("s:after-hide"));
        Assert.DoesNotContain(s.Journal, l => l.StartsWith("s:never"));
        // Switching the object back on must not revive the sequence, which is gone from the
        // scheduler rather than paused.
        s.Owner.SetSwitchedOn(true);
        game.Frames(5);
        Assert.DoesNotContain(s.Journal, l => l.StartsWith("s:never"));
        Assert.Equal(0, game.Host.Scheduler.SequenceCount);
    }

    [Fact]
    public void Until_waits_and_delayed_calls_test_once_per_frame_and_end_with_their_scene()
    {
        var (game, s) = WithScript();
        using var _ = game;
        bool open = false;
        s.StartSequence(Steps(s, Wait.Until(() => open)));
        s.CallLater(() => s.Mark("called"), 0.5f);
        game.Frames(29);
        Assert.DoesNotContain(s.Journal, l => l.StartsWith("s:called"));
        game.Frames(1);
        Assert.Contains("s:called@31", s.Journal);
        // The flag changes between frames, so the condition is seen as true in the next one, frame
        // 32.
        open = true;
        game.Frames(1);
        Assert.Contains("s:step2@32", s.Journal);

        s.StartSequence(Steps(s, Wait.GameSeconds(10)));
        s.CallLater(() => s.Mark("late"), 1f);
        game.Host.Scenes.Load("B");
        game.Frames(120);
        Assert.Equal(0, game.Host.Scheduler.SequenceCount);
        Assert.Equal(0, game.Host.Scheduler.PendingCallCount);
        Assert.DoesNotContain(s.Journal, l => l.StartsWith("s:late"));
    }

    private static IEnumerator<Wait> Steps(RecordingScript s, Wait wait)
    {
        s.Mark("step1");
        yield return wait;
        s.Mark("step2");
    }

    /// <summary>
    /// Switching the owner off does not cut the running step short: "after-hide" is still recorded,
    /// and the sequence ends at the yield that follows.
    /// </summary>
    private static IEnumerator<Wait> HideThenContinue(RecordingScript s)
    {
        yield return Wait.NextFrame;
        s.Mark("before-hide");
        s.Owner.SetSwitchedOn(false);
        s.Mark("after-hide");
        yield return Wait.NextFrame;
        s.Mark("never");
    }
}
