namespace Cragmoor.Menus;

/// <summary>Shows or hides its own object from a button, the way dialogs open and close.</summary>
public sealed class PanelSwitch : Script
{
    public void Show() => Owner.SetSwitchedOn(true);

    public void Hide() => Owner.SetSwitchedOn(false);

    /// <summary>For a toggle: shown while it is on.</summary>
    public void ShowWhile(bool on) => Owner.SetSwitchedOn(on);
}
