using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;

namespace Cragmoor.Platform.Vehicles;

/// <summary>
/// The on-screen driving buttons, on the game's driving-controls UI object. While one of these is
/// live the player's driving input reaches the vehicles; with none live they get no input at all.
/// While they are on top the driving keys and gamepad are theirs alone; a dialog over them takes the keys back.
/// Any button may be left unset.
/// </summary>
public sealed class DrivingControls : Attachment
{
    public UiButton? Accelerate { get; set; }

    /// <summary>Brakes, and once nearly stopped, reverses.</summary>
    public UiButton? Reverse { get; set; }

    public UiButton? SteerLeft { get; set; }
    public UiButton? SteerRight { get; set; }
    public UiButton? Handbrake { get; set; }

    internal static bool Held(UiButton? button) => button is { IsLive: true, Pressed: true };

    internal override void RaiseActivated()
    {
        Context.Vehicles.ControlsShown(this);
        Context.Ui.PlayControlsShown(Owner);
    }

    internal override void RaiseDeactivated()
    {
        Context.Vehicles.ControlsHidden(this);
        Context.Ui.PlayControlsHidden(Owner);
    }
}
