using Cragmoor.Platform.Scenes;

namespace Cragmoor.Tests.Platform;

public class SceneLoadTests
{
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
        if (name is null) game.Host.Scenes.Load(7); else game.Host.Scenes.Load(name);
        game.Frames(1);
        Assert.Equal("First", game.Host.Scenes.Active.Name);
        Assert.Contains(game.Host.Log.Drain(), l => l.Contains('7') || l.Contains("Nowhere"));
    }

    [Fact]
    public void A_background_load_keeps_the_scene_running_reports_progress_and_finishes_within_a_second()
    {
        var gate = new ManualResetEventSlim();
        using var game = new EngineFixture(Catalog(() => { gate.Wait(TimeSpan.FromSeconds(10)); return "prepared"; }));
        var script = game.Host.Scenes.Find<RecordingScript>()!;
        var load = game.Host.Scenes.LoadInBackground("Second")!;
        game.Frames(10);
        Assert.Equal("First", game.Host.Scenes.Active.Name);
        Assert.InRange(load.Progress, 0.05f, 0.9f);
        Assert.Equal(10, script.FrameCount);
        gate.Set();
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
}
