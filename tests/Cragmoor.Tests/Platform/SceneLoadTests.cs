/*
 * Checks how scenes are replaced: at once, in the background, and when a name, a build or a
 * preparation fails. Catalog supplies three scenes, of which the second may have a preparation
 * step whose result names the object it builds, so a test can tell which preparation was used.
 * Tests request a load, run frames and look at the active scene, the load handle and the log. A
 * request by itself does not replace the scene; the change comes as frames run.
 */
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Tests.Platform;

public class SceneLoadTests
{
    /// <summary>
    /// Indexes follow the order of adding, so First is 0, Second 1 and Third 2.
    /// </summary>
    private static SceneCatalog Catalog(Func<string>? prepare = null) => new SceneCatalog()
        .Add("First", scene => scene.Create("first").Add<RecordingScript>())
        .Add(prepare is null
            ? SceneDefinition.Create("Second", scene => scene.Create("second"))
            : SceneDefinition.Create("Second", prepare, (scene, name) => scene.Create(name)))
        .Add("Third", scene => scene.Create("third"));

    [Fact]
    public void An_immediate_load_replaces_the_scene_at_the_end_of_the_frame()
    {
        using var game = new EngineFixture(Catalog());
        var script = game.Host.Scenes.Find<RecordingScript>()!;
        game.Frames(1);
        game.Host.Scenes.Load(2);
        Assert.Equal("First", game.Host.Scenes.Active.Name);
        game.Frames(1);
        Assert.Equal(("Third", 2), (game.Host.Scenes.Active.Name, game.Host.Scenes.Active.BuildIndex));
        Assert.True(script.Owner.IsDestroyed);
    }

    [Theory]
    [InlineData("Nowhere")]
    [InlineData(null)]
    public void Unknown_scenes_are_logged_and_ignored(string? name)
    {
        using var game = new EngineFixture(Catalog());
        // The null row stands for a load by an index past the end, 7 in a catalog of three.
        if (name is null) game.Host.Scenes.Load(7); else game.Host.Scenes.Load(name);
        game.Frames(1);
        Assert.Equal("First", game.Host.Scenes.Active.Name);
        Assert.Contains(game.Host.Log.Drain(), l => l.Contains('7') || l.Contains("Nowhere"));
    }

    [Fact]
    public void A_background_load_keeps_the_scene_running_reports_progress_and_finishes_within_a_second()
    {
        // Holds the preparation until the test opens it, so progress can be read while it is
        // unfinished. The 10-second cap lets the worker end if a check fails first.
        var gate = new ManualResetEventSlim();
        using var game = new EngineFixture(Catalog(() => { gate.Wait(TimeSpan.FromSeconds(10)); return "prepared"; }));
        var script = game.Host.Scenes.Find<RecordingScript>()!;
        var load = game.Host.Scenes.LoadInBackground("Second")!;
        game.Frames(10);
        Assert.Equal("First", game.Host.Scenes.Active.Name);
        Assert.InRange(load.Progress, 0.05f, 0.9f);
        Assert.Equal(10, script.FrameCount);
        gate.Set();
        // 10 + 50 frames at 1/60 s make one second of game time.
        game.Frames(50);
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("Second", game.Host.Scenes.Active.Name);
        Assert.NotNull(game.Host.Scenes.Active.Find("prepared"));
        Assert.Null(game.Host.Scenes.Loading);
    }

    [Fact]
    public void A_scene_whose_build_throws_still_starts_with_what_was_built()
    {
        var catalog = new SceneCatalog().Add("A", _ => { }).Add("Broken", scene =>
        {
            // Made before the throw, so it must be in the started scene and live.
            scene.Create("made");
            throw new InvalidOperationException("bad data");
        });
        using var game = new EngineFixture(catalog);
        game.Host.Scenes.Load("Broken");
        game.Frames(1);
        Assert.Equal("Broken", game.Host.Scenes.Active.Name);
        Assert.True(game.Host.Scenes.Active.Find("made")!.IsLive);
        Assert.Contains(game.Host.Log.Drain(), l => l.Contains("bad data"));
    }

    [Theory]
    [InlineData(0)]
    // Preparing takes longer in real time than the frames run: the clock of the script does not see it.
    [InlineData(300)]
    public void On_the_virtual_clock_a_background_load_takes_exactly_its_frames(int prepareMilliseconds)
    {
        using var game = new EngineFixture(Catalog(() =>
        {
            // An event that is not set works as a pause of that length; zero returns at once.
            using (var never = new ManualResetEventSlim()) never.Wait(prepareMilliseconds);
            return "prepared";
        }));
        game.Frames(2);
        var load = game.Host.Scenes.LoadInBackground("Second")!;
        // One frame short, the old scene must still be active; the next frame makes the switch.
        // With 300 ms of real preparation, that frame has to wait for the worker.
        game.Frames(SceneDirector.VirtualLoadFrames - 1);
        Assert.Equal(("First", false), (game.Host.Scenes.Active.Name, load.IsDone));
        game.Frames(1);
        Assert.Equal(("Second", true), (game.Host.Scenes.Active.Name, load.IsDone));
        Assert.NotNull(game.Host.Scenes.Active.Find("prepared"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_preparation_is_tried_once_logged_once_and_the_current_scene_stays(bool background)
    {
        int tries = 0;
        using var game = new EngineFixture(Catalog(() =>
        {
            Interlocked.Increment(ref tries);
            throw new InvalidDataException("moor file is torn");
        }));
        var first = game.Host.Scenes.Find<RecordingScript>()!;
        // Empties the log of start-up lines, so what is counted below comes from the load.
        game.Host.Log.Drain();
        SceneLoad? load = background ? game.Host.Scenes.LoadInBackground("Second") : null;
        if (!background) game.Host.Scenes.Load("Second");

        // The five extra frames give a second attempt or a repeated message time to show.
        game.Frames(SceneDirector.VirtualLoadFrames + 5);

        Assert.Equal(1, tries);
        Assert.Equal("First", game.Host.Scenes.Active.Name);
        Assert.True(first.Owner.IsLive);
        var failures = game.Host.Log.Drain().Where(l => l.Contains("failed to prepare", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "scene 'Second' failed to prepare: InvalidDataException: moor file is torn; staying in 'First'" },
            failures.Select(l => l[l.IndexOf("scene '", StringComparison.Ordinal)..]));
        if (load is not null) Assert.Equal((true, true), (load.IsDone, load.Failed));
        Assert.Null(game.Host.Scenes.Loading);
    }

    [Fact]
    public void A_preparation_started_ahead_serves_the_next_load_only()
    {
        int tries = 0;
        var catalog = Catalog(() => $"prepared {Interlocked.Increment(ref tries)}");
        // The second call must not start another preparation: the total of 2 is one for this pair
        // and one for the second load, which finds the first result used up.
        catalog[1].PrepareAhead();
        catalog[1].PrepareAhead();
        using var game = new EngineFixture(catalog);
        game.Host.Scenes.Load("Second");
        game.Frames(1);
        Assert.NotNull(game.Host.Scenes.Active.Find("prepared 1"));
        game.Host.Scenes.Load("Second");
        game.Frames(1);
        Assert.NotNull(game.Host.Scenes.Active.Find("prepared 2"));
        Assert.Equal(2, tries);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_first_scene_that_fails_to_prepare_falls_back_to_one_that_needs_no_preparation(bool ahead)
    {
        // The type argument is written out because a lambda that only throws gives nothing to
        // infer it from. Menu has no preparation, which makes it fit to start instead.
        var catalog = new SceneCatalog()
            .Add(SceneDefinition.Create<string>("Broken", () => throw new InvalidDataException("no world"), (scene, name) => scene.Create(name)))
            .Add("Menu", scene => scene.Create("menu"));
        if (ahead) catalog[0].PrepareAhead();
        using var game = new EngineFixture(catalog);
        // No frame has run: the fallback happens during the start, whether or not the preparation
        // was begun before it.
        Assert.Equal("Menu", game.Host.Scenes.Active.Name);
        Assert.Contains(game.Host.Log.Drain(), l => l.Contains("scene 'Broken' failed to prepare", StringComparison.Ordinal) &&
                                                    l.Contains("starting 'Menu' instead", StringComparison.Ordinal));
    }
}
