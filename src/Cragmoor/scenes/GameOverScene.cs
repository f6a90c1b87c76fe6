using Cragmoor.Menus;
using Cragmoor.Services;

namespace Cragmoor.Scenes;

/// <summary>Build index 5: a stand-in result screen until the real one replaces it.</summary>
public static class GameOverScene
{
    public static void Build(Scene scene)
    {
        scene.Environment.UiOnly = true;
        scene.Environment.SkyTop = UiKit.Backdrop;

        var resultObject = scene.Create("GameOver");
        resultObject.Add<SoundEmitter>();
        var result = resultObject.Add<PlaceholderGameOver>();

        var screen = UiKit.Screen(scene, "GameOverCanvas", UiKit.Backdrop).Owner;
        UiKit.Image(screen, "Hills", Pictures.MidCrags, UiKit.BottomStrip(250f)).Opacity = 0.6f;
        var card = UiKit.Panel(screen, "Card", UiRect.Centered(640f, 360f)).Owner;
        UiKit.Title(card, "Title", "Game Over", UiRect.At(0.5f, 0f, 600f, 80f, 0f, 72f));
        result.OutcomeLabel = UiKit.Label(card, "Outcome", "", UiRect.At(0.5f, 0f, 600f, 44f, 0f, 150f), UiKit.BodySize);
        var share = resultObject.Add<ShareButton>();
        var shareButton = UiKit.Button(card, "ShareButton", "Share", UiRect.At(0.5f, 1f, 320f, 60f, 0f, -146f), primary: false);
        shareButton.Clicked.Bind(share, nameof(ShareButton.ShareText), GameSettings.Current.StorePageUrl);
        result.ShareButton = shareButton.Owner;
        UiKit.Button(card, "MainMenuButton", "Main Menu", UiRect.At(0.5f, 1f, 320f, 70f, 0f, -66f))
            .Clicked.Bind(result, nameof(PlaceholderGameOver.BackToMainMenu));
        // In the bottom-right corner, below the result card and clear of its buttons.
        Cragmoor.Ads.PromoCard.Build(screen, UiRect.At(1f, 1f, Cragmoor.Ads.PromoCard.Width, Cragmoor.Ads.PromoCard.Height, -190f, -93f));
    }
}
