using Cragmoor.Level;
using Cragmoor.Platform.Audio;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;

namespace Cragmoor.Tests.Support;

/// <summary>
/// The level manager on a bare scene: every HUD field an empty object (switched on or off as the real scene
/// has it), the countdown's text with its emitter, and the manager on an object of its own.
/// </summary>
internal static class BareLevelManager
{
    /// <param name="hud">Makes a HUD object by name, switched on or not.</param>
    /// <param name="beforeManager">Runs after the countdown is made and before the rest of the HUD.</param>
    public static (SceneObject Owner, GameManagerScript Manager) Build(Scene scene, SceneObject?[] cars, SceneObject spawns,
        LevelInfo[] levels, Func<string, bool, SceneObject> hud, Action? beforeManager = null, Action<GameManagerScript>? configure = null)
    {
        var counter = hud("counter", true);
        var goText = scene.Create("GoText", counter);
        goText.Add<SoundEmitter>();
        beforeManager?.Invoke();
        var m = new GameManagerScript
        {
            Cars = cars,
            loaderspawnobj = spawns,
            levels = levels,
            jumplevels = hud("jump", true),
            oldlevels = hud("old", true),
            timebg = hud("timebg", true),
            coinbg = hud("coinbg", true),
            counter = counter,
            GoText = goText.Add<UiLabel>(),
            controls = hud("controls", true),
            info = hud("info", false),
            pauseMenu = hud("pause", false),
            Wasted = hud("wasted", false),
            Loading = hud("loading", true),
            timeRemaning = scene.Create("clock").Add<UiLabel>(),
            scoreshow = scene.Create("score").Add<UiLabel>(),
        };
        configure?.Invoke(m);
        var manager = scene.Create("manager");
        manager.Add<SoundEmitter>();
        manager.Add(m);
        return (manager, m);
    }
}
