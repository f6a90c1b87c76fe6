namespace Cragmoor.Menus;

/// <summary>Shows or hides its own object from a button, the way dialogs open and close.</summary>
public sealed class PanelSwitch : Script
{
    public void Show() => Owner.SetActive(true);

    public void Hide() => Owner.SetActive(false);

    /// <summary>For a toggle: shown while it is on.</summary>
    public void ShowWhile(bool on) => Owner.SetActive(on);
}
