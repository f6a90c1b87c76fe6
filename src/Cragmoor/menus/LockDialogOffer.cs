namespace Cragmoor.Menus;

/// <summary>
/// The lock dialog offers a video only over the normal levels, whose next one the reward opens; over the jump
/// levels its OK button stands alone in the middle.
/// </summary>
public sealed class LockDialogOffer : Script
{
    public SceneObject? normalLevels;
    public UiButton? watchButton;
    public UiButton? okButton;
    public UiRect okBeside;
    public UiRect okAlone;

    protected override void OnActivated()
    {
        bool offer = normalLevels is { IsSwitchedOn: true };
        watchButton?.Owner.SetSwitchedOn(offer);
        if (okButton is not null) okButton.Rect = offer ? okBeside : okAlone;
    }
}
