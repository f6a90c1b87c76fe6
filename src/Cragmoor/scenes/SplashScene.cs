using System.Numerics;
using Cragmoor.Menus;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Services;

namespace Cragmoor.Scenes;

/// <summary>Build index 0: the title art in the world, fitted to the screen, with the game's name and a loading bar.</summary>
public static class SplashScene
{
    // The art is authored for the 800×480 reference: 10 units high, 5:3 wide.
    private const float ArtHeight = 10f;
    private const float ArtWidth = ArtHeight * ScreenFit.ReferenceWidth / ScreenFit.ReferenceHeight;

    public static void Build(Scene scene) => Build(scene, startsAds: true);

    /// <param name="startsAds">False for a run of the splash's paths that must not start the ad network (the start-up warm-up).</param>
    public static void Build(Scene scene, bool startsAds)
    {
        scene.Environment.SkyTop = Pictures.SkyTop;
        scene.Environment.SkyHorizon = Pictures.SkyHorizon;
        scene.Environment.FogEnd = 0f;

        var camera = scene.Create("Main Camera");
        camera.Tag = "MainCamera";
        camera.LocalPosition = new Vector3(0f, 0f, -10f);
        camera.Add<CameraView>(c =>
        {
            c.Orthographic = true;
            c.OrthographicHeight = ArtHeight;
            c.Near = 0.1f;
            c.Far = 50f;
        });

        var art = scene.Create("TitleArt");
        art.Add<SpriteView>(s =>
        {
            s.Image = Pictures.TitleArt;
            s.Width = ArtWidth;
            s.Height = ArtHeight;
        });
        art.Add<Multires>();

        scene.Create("SplashController").Add<SplashController>();

        // The first scene of every run: the manager starts the ad network here, so the app-open ad has the
        // splash's six seconds to load before the waiting step asks for it. It keeps itself for the run.
        var settings = GameSettings.For(scene.Context);
        if (startsAds) scene.Create("AdsManager").Add<Cragmoor.Ads.AdsManager>(m =>
        {
            m.testMode = settings.TestMode;
            m.smallBannerPosition = settings.SmallBannerPosition;
            m.bannerId = settings.BannerAdUnit;
            m.rectBannerPosition = settings.RectBannerPosition;
            m.mediumBannerId = settings.MediumRectangleAdUnit;
            m.interstitialId = settings.InterstitialAdUnit;
            m.rewardedIdCoins = settings.RewardedAdUnit;
            m.appOpenAdID = settings.AppOpenAdUnit;
            m.rewardedInterstitialID = settings.RewardedInterstitialAdUnit;
        });

        // The splash is built once a run; kept across loads, the downloader finishes its icons on later screens.
        var downloader = scene.Create("NativeAdsDownloader");
        downloader.Add<Cragmoor.Ads.DownloadNativeADS>(d =>
        {
            d.jsonURL = settings.CatalogueUrl;
            d.defaultIcon = Cragmoor.Ads.DefaultGameIcon.Image;
        });
        downloader.Add<Cragmoor.Ads.KeepForTheRun>();
        // Every start passes here, so the reminder always lies 18 hours after the latest one.
        scene.Create("NotificationSystem").Add<NotificationSystem>();

        var ui = UiKit.Screen(scene, "SplashCanvas", Rgba.Clear, blocksPointer: false).Owner;
        UiKit.Title(ui, "Title", "Cragmoor", UiRect.At(0.5f, 0.3f, 1000f, 150f), 128f);
        UiKit.Label(ui, "Tagline", "Off-road. Off the map.", UiRect.At(0.5f, 0.3f, 800f, 50f, 0f, 100f), 32f, UiKit.TitleInk);

        // The fill runs 0 to 99 and its label reads one more, so the bar is full as it reads 100%.
        var bar = UiKit.LoadingBar(ui, "LoadingBar", UiRect.At(0.5f, 1f, 720f, 22f, 0f, -72f), 99f);
        bar.Owner.Add<LoadingBarFill>(f =>
        {
            f.Seconds = 5.5f;
            f.EndValue = 99f;
        });
        var percent = UiKit.Label(bar.Owner, "LoadingText", "1%",
            new UiRect(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-120f, -48f), new Vector2(120f, -8f)), UiKit.BodySize);
        var textLoading = percent.Owner.Add<TextLoading>();
        bar.Changed.Bind(textLoading, nameof(TextLoading.TextValueCahnge));
    }
}
