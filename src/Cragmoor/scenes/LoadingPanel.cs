using Cragmoor.Menus;

namespace Cragmoor.Scenes;

/// <summary>
/// The one loading panel of every scene that leaves for another: the moor at dusk behind a card with its title
/// and a turning spinner. It covers the screen's buttons, so a second press cannot get through during the wait.
/// </summary>
public static class LoadingPanel
{
    public const int DrawOrder = 30;

    public static SceneObject Build(Scene scene, bool shown = false)
    {
        var loading = UiKit.Screen(scene, "Loading", UiKit.Backdrop, drawOrder: DrawOrder).Owner;
        MainMenuScene.Backdrop(loading);
        var card = UiKit.Panel(loading, "Card", UiRect.Centered(560f, 260f)).Owner;
        UiKit.Title(card, "Title", "Loading", UiRect.At(0.5f, 0f, 520f, 70f, 0f, 56f), UiKit.HeadingSize);
        UiKit.Image(card, "Spinner", Pictures.Spinner, UiRect.At(0.5f, 0.5f, 64f, 64f, 0f, 20f)).Owner.Add<Spinner>();
        loading.SetSwitchedOn(shown);
        return loading;
    }
}
