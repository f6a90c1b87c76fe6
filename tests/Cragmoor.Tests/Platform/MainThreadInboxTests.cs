/*
 * Checks that work from other threads runs on the main thread, at the frame it was meant for. Work
 * reaches the inbox in three ways: through a service answer, a plain post, or a slot reserved
 * first and filled later. The virtual clock lets a due frame wait for unfinished work, while the
 * real clock runs on without it.
 */
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Scenes;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Platform;

public class MainThreadInboxTests
{
    private static SceneCatalog OneScene() => new SceneCatalog().Add("A", scene => scene.Create("listener").Add<RecordingScript>());

    [Theory]
    [InlineData(1, 0)]
    [InlineData(5, 0)]
    [InlineData(30, 0)]
    // The worker takes far longer than the frames it is given: the due frame waits for it.
    [InlineData(1, 200)]
    public void A_service_answer_from_another_thread_reaches_a_script_on_the_main_thread_at_the_chosen_frame(int frames, int workMilliseconds)
    {
        using var game = new EngineFixture(OneScene());
        var script = game.Host.Scenes.Find<RecordingScript>()!;
        var service = new FakeLookupService(game.Host, frames, TimeSpan.FromMilliseconds(workMilliseconds));
        game.Frames(3);
        int mainThread = Environment.CurrentManagedThreadId;
        int answeredOn = -1;
        service.Ask("tor", answer =>
        {
            answeredOn = Environment.CurrentManagedThreadId;
            script.Mark(answer);
        });

        // The question is asked at frame 3, so one frame of delay gives :TOR@4. Running two frames
        // past the due one would show a second delivery; the empty text before the colon is the
        // script's default label.
        game.Frames(frames + 2);

        Assert.Equal(new[] { $":TOR@{3 + frames}" }, script.Journal.Where(l => l.Contains("TOR", StringComparison.Ordinal)));
        Assert.Equal(mainThread, answeredOn);
        Assert.DoesNotContain(mainThread, service.WorkerThreads);
    }

    [Fact]
    public void Posted_work_runs_in_order_when_due_and_a_throwing_one_is_logged_without_stopping_the_rest()
    {
        using var game = new EngineFixture(OneScene());
        var ran = new List<string>();
        var inbox = game.Host.MainThread;
        inbox.Post(() => ran.Add($"a@{game.Host.Clock.Frame}"));
        inbox.Post(() => ran.Add($"later@{game.Host.Clock.Frame}"), notBeforeFrame: 3);
        inbox.Post(() => throw new InvalidOperationException("broken result"));
        var poster = new Thread(() => game.Host.Post(() => ran.Add($"thread@{game.Host.Clock.Frame}")));
        poster.Start();
        // Joining fixes the order: the thread's post is in the queue before b is posted.
        poster.Join();
        game.Host.Post(() => ran.Add($"b@{game.Host.Clock.Frame}"));

        game.Frames(4);

        Assert.Equal(new[] { "a@1", "thread@1", "b@1", "later@3" }, ran);
        Assert.Contains(game.Host.Log.Drain(), l => l.Contains("broken result", StringComparison.Ordinal));
        // The throwing entry must be gone from the queue too.
        Assert.Equal(0, inbox.Pending);
    }

    [Fact]
    public void On_the_real_clock_an_unfilled_slot_holds_nothing_up_and_runs_once_filled()
    {
        using var host = Hosts.Test(OneScene(), virtualClock: false);
        host.Start();
        var ran = new List<long>();
        // Due at frame 1 but filled after frame 3, so it runs at 4, and only once: filling it
        // again throws.
        var slot = host.MainThread.Reserve(host.Clock.Frame + 1);
        for (int i = 0; i < 3; i++) host.RunFrame(1 / 60f);
        Assert.Empty(ran);
        slot.Fill(() => ran.Add(host.Clock.Frame));
        host.RunFrame(1 / 60f);
        Assert.Equal(new long[] { 4 }, ran);
        Assert.Throws<InvalidOperationException>(() => slot.Fill(() => { }));
    }
}
