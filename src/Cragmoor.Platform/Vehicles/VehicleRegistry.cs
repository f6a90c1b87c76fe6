using Cragmoor.Platform.Hosting;

namespace Cragmoor.Platform.Vehicles;

/// <summary>
/// The host's vehicles service: the player's driving input and the driving controls that are shown.
/// </summary>
public sealed class VehicleRegistry
{
    private readonly List<DrivingControls> _shownControls = new();

    internal VehicleRegistry(GameHost host)
    {
        Input = new DrivingInput(host, _shownControls);
        // Every frame, read or not, so the keyboard's steering ramp keeps time.
        host.BeforeScripts += SampleInput;
    }

    private void SampleInput(GameHost host) => Input.Refresh();

    /// <summary>The player's driving input; zero while no driving controls are shown.</summary>
    public DrivingInput Input { get; }

    internal void ControlsShown(DrivingControls controls)
    {
        if (!_shownControls.Contains(controls)) _shownControls.Add(controls);
    }

    internal void ControlsHidden(DrivingControls controls) => _shownControls.Remove(controls);
}
