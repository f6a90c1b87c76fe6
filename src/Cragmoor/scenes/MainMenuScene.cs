using Cragmoor.Menus;
using Cragmoor.Services;

namespace Cragmoor.Scenes;

/// <summary>Build index 4: a stand-in main menu until the real menus replace it.</summary>
public static class MainMenuScene
{
    public static void Build(Scene scene)
    {
        scene.Environment.UiOnly = true;
        scene.Environment.SkyTop = UiKit.Backdrop;

        var menuObject = scene.Create("MainMenu");
        menuObject.Add<SoundEmitter>();
        var menu = menuObject.Add<PlaceholderMainMenu>();
        menu.VehicleNames = Cragmoor.Fleet.VehicleModels.Names;

        var screen = UiKit.Screen(scene, "MenuCanvas", UiKit.Backdrop).Owner;
        UiKit.Image(screen, "Sky", Pictures.Sky, UiRect.Fill).Opacity = 0.45f;
        UiKit.Image(screen, "Crags", Pictures.FarCrags, UiKit.BottomStrip(300f, 90f)).Opacity = 0.7f;
        UiKit.Image(screen, "Hills", Pictures.NearHills, UiKit.BottomStrip(200f)).Opacity = 0.9f;

        UiKit.Title(screen, "Title", "Cragmoor", UiRect.At(0.5f, 0f, 1000f, 140f, 0f, 110f), 112f);
        menu.DriverLabel = UiKit.Label(screen, "Driver", "", UiRect.At(0.5f, 0f, 900f, 44f, 0f, 200f), UiKit.BodySize, UiKit.TitleInk);

        var column = UiKit.Panel(screen, "Buttons", UiRect.Centered(460f, 400f, 0f, 110f)).Owner;
        UiKit.Button(column, "PreviousVehicleButton", "<", UiRect.At(0.5f, 0f, 64f, 64f, -178f, 50f), primary: false)
            .Clicked.Bind(menu, nameof(PlaceholderMainMenu.PreviousVehicle));
        menu.VehicleLabel = UiKit.Label(column, "Vehicle", "", UiRect.At(0.5f, 0f, 280f, 64f, 0f, 50f), UiKit.BodySize, UiKit.TitleInk);
        UiKit.Button(column, "NextVehicleButton", ">", UiRect.At(0.5f, 0f, 64f, 64f, 178f, 50f), primary: false)
            .Clicked.Bind(menu, nameof(PlaceholderMainMenu.NextVehicle));
        UiKit.Button(column, "PreviousLevelButton", "<", UiRect.At(0.5f, 0f, 64f, 64f, -178f, 120f), primary: false)
            .Clicked.Bind(menu, nameof(PlaceholderMainMenu.PreviousLevel));
        menu.LevelLabel = UiKit.Label(column, "Level", "", UiRect.At(0.5f, 0f, 280f, 64f, 0f, 120f), UiKit.BodySize, UiKit.TitleInk);
        UiKit.Button(column, "NextLevelButton", ">", UiRect.At(0.5f, 0f, 64f, 64f, 178f, 120f), primary: false)
            .Clicked.Bind(menu, nameof(PlaceholderMainMenu.NextLevel));
        UiKit.Button(column, "PlayButton", "Play", UiRect.At(0.5f, 0f, 380f, 64f, 0f, 196f))
            .Clicked.Bind(menu, nameof(PlaceholderMainMenu.Play));
        UiKit.Button(column, "FreeDriveButton", "Free drive", UiRect.At(0.5f, 0f, 380f, 56f, 0f, 268f), primary: false)
            .Clicked.Bind(menu, nameof(PlaceholderMainMenu.FreeDrive));
        UiKit.Button(column, "ResultsButton", "Results", UiRect.At(0.5f, 0f, 140f, 56f, -150f, 336f), primary: false)
            .Clicked.Bind(menu, nameof(PlaceholderMainMenu.ShowResults));
        UiKit.Button(column, "ProfileButton", "Profile", UiRect.At(0.5f, 0f, 140f, 56f, 0f, 336f), primary: false)
            .Clicked.Bind(menu, nameof(PlaceholderMainMenu.EditProfile));
        UiKit.Button(column, "QuitButton", "Quit", UiRect.At(0.5f, 0f, 140f, 56f, 150f, 336f), primary: false)
            .Clicked.Bind(menu, nameof(PlaceholderMainMenu.Quit));

        var share = scene.Create("ShareButton").Add<ShareButton>();
        UiKit.Button(screen, "ShareButton", "Share", UiRect.At(1f, 0f, 170f, 60f, -113f, 58f), primary: false)
            .Clicked.Bind(share, nameof(ShareButton.ShareText), GameSettings.Current.StorePageUrl);

        // Left of the buttons' column, clear of it at the reference width.
        Cragmoor.Ads.PromoCard.Build(screen, UiRect.At(0f, 0.5f, Cragmoor.Ads.PromoCard.Width, Cragmoor.Ads.PromoCard.Height, 206f, 110f));

        var dialog = UiKit.Screen(scene, "QuitDialog", UiKit.Dim, drawOrder: 10).Owner;
        dialog.SetSwitchedOn(false);
        var cardPanel = UiKit.Panel(dialog, "Card", UiRect.Centered(560f, 260f));
        // Opaque, so the menu's buttons do not show through the question.
        cardPanel.Color = UiKit.PanelFill.WithAlpha((byte)255);
        var card = cardPanel.Owner;
        UiKit.Title(card, "Question", "Leave Cragmoor?", UiRect.At(0.5f, 0f, 500f, 60f, 0f, 62f), UiKit.HeadingSize);
        UiKit.Label(card, "Line", "Your progress is saved.", UiRect.At(0.5f, 0f, 500f, 40f, 0f, 112f), UiKit.BodySize, UiKit.QuietInk);
        UiKit.Button(card, "QuitYesButton", "Quit", UiRect.At(0.5f, 1f, 220f, 68f, -125f, -64f))
            .Clicked.Bind(menu, nameof(PlaceholderMainMenu.Quit));
        UiKit.Button(card, "QuitNoButton", "Stay", UiRect.At(0.5f, 1f, 220f, 68f, 125f, -64f), primary: false)
            .Clicked.Bind(menu, nameof(PlaceholderMainMenu.CloseQuitDialog));
        menu.QuitDialog = dialog;

        var loading = UiKit.Screen(scene, "Loading", UiKit.Backdrop, drawOrder: 30).Owner;
        var loadingCard = UiKit.Panel(loading, "Card", UiRect.Centered(560f, 260f)).Owner;
        UiKit.Title(loadingCard, "Title", "Out to the moor", UiRect.At(0.5f, 0f, 520f, 70f, 0f, 56f), UiKit.HeadingSize);
        UiKit.Image(loadingCard, "Spinner", Pictures.Spinner, UiRect.At(0.5f, 0.5f, 64f, 64f, 0f, 20f)).Owner.Add<Spinner>();
        loading.SetSwitchedOn(false);
        menu.LoadingPanel = loading;
    }
}
