using Cragmoor.Ads;
using Cragmoor.Platform.Ads;
using Cragmoor.Scenes;
using Cragmoor.Services;

namespace Cragmoor;

/// <summary>The game's entry points for a host: its scenes in build order, and its start-up wiring.</summary>
public static class CragmoorGame
{
    /// <summary>Every scene of the game, in build order: the start-up steps move on by build index.</summary>
    public static SceneCatalog CreateCatalog()
    {
        var catalog = new SceneCatalog();
        catalog.Add(SceneNames.Splash, SplashScene.Build);
        catalog.Add(SceneNames.Loading, LoadingScene.Build);
        catalog.Add(SceneNames.Intro, IntroScene.Build);
        catalog.Add(SceneNames.Profile, ProfileScene.Build);
        catalog.Add(MainMenuScene.Definition);
        catalog.Add(SceneNames.GameOver, GameOverScene.Build);
        catalog.Add(FreeModeScene.Definition);
        catalog.Add(GamePlayScene.Definition);
        return catalog;
    }

    /// <summary>The pictures reminders name as their icons: the truck small, the title art large.</summary>
    public static IReadOnlyDictionary<string, PixelImage> NotificationIcons() => new Dictionary<string, PixelImage>
    {
        ["icon_1"] = Pictures.Truck,
        ["icon_2"] = Pictures.TitleArt,
    };

    /// <summary>Loads the settings (the data folder's copy over the shipped one) before the first scene.</summary>
    public static void Boot(GameHost host)
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, GameSettings.FileName);
        string? custom = host.Options.DataDirectory is { } dir ? Path.Combine(dir, GameSettings.FileName) : null;
        var settings = GameSettings.Load(shipped, custom, host.Log);
        GameRun.For(host.Context).Settings = settings;
        host.Device.PackageId = settings.PackageId;
        // The player's settings (and key bindings) are read now and followed from the first frame on.
        SettingsApplier.Attach(host);
        // The records are asked for now, so the level tiles have them by the time the menu shows.
        Records.RecordBook.For(host.Context);
        // A link no program took is told to the player, with the link to copy.
        LinkFailureDialog.Attach(host);
        if (host.Ads is HouseAdNetwork house)
        {
            house.Configure(settings.AdBehaviour);
            PaintHouseAds(host, house, settings);
        }
    }

    /// <summary>
    /// The cards' pictures take a fifth of a second to paint: off the main thread, handed over at the first frame,
    /// which waits for them under the virtual clock, so every scripted run shows the same cards.
    /// </summary>
    private static void PaintHouseAds(GameHost host, HouseAdNetwork house, GameSettings settings)
    {
        var slot = host.MainThread.Reserve(host.VirtualClock ? 1 : 0);
        var log = host.Log;
        Task.Run(() =>
        {
            IReadOnlyList<AdCreative> cards;
            try { cards = HouseAdCreatives.All(settings); }
            catch (Exception e)
            {
                log.Write($"house ads: the cards could not be painted ({e.GetType().Name}: {e.Message}); showing plain ones");
                cards = Array.Empty<AdCreative>();
            }
            slot.Fill(() => house.UseCreatives(cards));
        });
    }
}
