using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Scenes;

namespace Cragmoor;

/// <summary>The game's entry points for a host: its scenes in build order, and its start-up wiring.</summary>
public static class CragmoorGame
{
    /// <summary>Every scene of the game, in build order.</summary>
    public static SceneCatalog CreateCatalog()
    {
        var catalog = new SceneCatalog();
        catalog.Add("Splash", scene => scene.Create("Splash"));
        return catalog;
    }

    /// <summary>Loads the settings and anything else the game needs before its first scene.</summary>
    public static void Boot(GameHost host)
    {
    }
}
