namespace Cragmoor.Menus;

/// <summary>What a "Settings" button is bound to: opens the run's settings screen over the one it is on.</summary>
public sealed class SettingsOpener : Script
{
    public void Open() => SettingsMenu.For(Context).Open();

    /// <summary>
    /// A pause panel's "Settings" button, in a row of its own above the panel's buttons; the card grows to hold it.
    /// </summary>
    public static void AddToPause(SceneObject pause, UiRect taller)
    {
        var card = pause.FindChild("Card")!;
        card.Get<UiPanel>()!.Rect = taller;
        var opener = pause.Add<SettingsOpener>();
        UiKit.Button(card, "SettingsButton", "Settings", UiRect.At(0.5f, 1f, 260f, 56f, 0f, -140f), primary: false)
            .Clicked.Bind(opener, nameof(Open));
    }
}
