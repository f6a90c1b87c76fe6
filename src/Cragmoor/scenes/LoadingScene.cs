using Cragmoor.Menus;
using Cragmoor.Services;

namespace Cragmoor.Scenes;

/// <summary>Build index 1: a short loading screen while the app-open ad gets its chance.</summary>
public static class LoadingScene
{
    public static void Build(Scene scene)
    {
        scene.Environment.UiOnly = true;
        scene.Environment.SkyTop = UiKit.Backdrop;

        // The app-open ad starts loading with the splash and takes 0.3 to 1.5 s; three seconds here cover even
        // a run that starts on this screen, and a failed load, which releases the step a second later.
        scene.Create("Privacy").Add<Privacy>(p => p.time = 3f);

        var screen = UiKit.Screen(scene, "LoadingCanvas", UiKit.Backdrop).Owner;
        UiKit.Image(screen, "Sky", Pictures.Sky, UiRect.Fill).Opacity = 0.35f;
        UiKit.Image(screen, "Crags", Pictures.MidCrags, UiKit.BottomStrip(250f)).Opacity = 0.5f;

        var card = UiKit.Panel(screen, "Card", UiRect.Centered(560f, 300f)).Owner;
        UiKit.Title(card, "Title", "Cragmoor", UiRect.At(0.5f, 0f, 520f, 80f, 0f, 60f), UiKit.HeadingSize + 8f);
        var spinner = UiKit.Image(card, "Spinner", Pictures.Spinner, UiRect.At(0.5f, 0.5f, 72f, 72f, 0f, 8f));
        spinner.Owner.Add<Spinner>();
        UiKit.Label(card, "Status", "Loading…", UiRect.At(0.5f, 1f, 520f, 44f, 0f, -70f), UiKit.BodySize);
        UiKit.Label(screen, "Tip", "Tip: ease off before a crest, and let the suspension do the work.",
            UiRect.At(0.5f, 1f, 1100f, 36f, 0f, -40f), UiKit.SmallSize, UiKit.QuietInk);
    }
}
