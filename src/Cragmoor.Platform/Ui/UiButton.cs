/*
 * Raises Clicked with the value true, for a pointer click and a keyboard press alike.
 */
namespace Cragmoor.Platform.Ui;

public sealed class UiButton : UiControl
{
    public UiEvent Clicked { get; } = new();
    public override UiEvent PrimaryEvent => Clicked;

    internal override void Activate(UiSystem ui, System.Numerics.Vector2 position, bool fromKeyboard) => ui.Raise(Clicked, true);
}
