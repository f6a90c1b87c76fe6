using Cragmoor.Platform.Hosting;

namespace Cragmoor.Platform.Vehicles;

/// <summary>
/// The host's vehicles: every vehicle controller on a live object, the active player vehicle, the
/// player's driving input and the driving controls that are shown. Steps the controllers before every
/// physics step.
/// </summary>
public sealed class VehicleRegistry
{
    private readonly GameHost _host;
    private readonly List<VehicleController> _attached = new();
    private readonly List<VehicleController> _live = new();
    private readonly List<DrivingControls> _shownControls = new();
    private long _activations;

    internal VehicleRegistry(GameHost host)
    {
        _host = host;
        Input = new DrivingInput(host, _shownControls);
        // Every frame, read or not, so the keyboard's steering ramp keeps time.
        host.BeforeScripts += SampleInput;
        host.Physics.BeforeStep += Step;
    }

    /// <summary>The player's driving input; zero while no driving controls are shown.</summary>
    public DrivingInput Input { get; }

    /// <summary>Controllers on live objects, enabled or not (parked vehicles too), in the order they joined.</summary>
    public IReadOnlyList<VehicleController> Live
    {
        get
        {
            Refresh();
            return _live;
        }
    }

    /// <summary>The enabled controller on a live object tagged "Player" that was enabled last, or null.</summary>
    public VehicleController? Active
    {
        get
        {
            Refresh();
            VehicleController? best = null;
            for (int i = 0; i < _live.Count; i++)
            {
                var c = _live[i];
                if (!c.Enabled || c.Owner.Tag != VehicleController.PlayerTag) continue;
                if (best is null || c.ActivationOrder > best.ActivationOrder) best = c;
            }
            return best;
        }
    }

    internal void Attached(VehicleController controller) => _attached.Add(controller);

    internal void Activated(VehicleController controller) => controller.ActivationOrder = ++_activations;

    internal void ControlsShown(DrivingControls controls)
    {
        if (!_shownControls.Contains(controls)) _shownControls.Add(controls);
    }

    internal void ControlsHidden(DrivingControls controls) => _shownControls.Remove(controls);

    private void SampleInput(GameHost host) => Input.Refresh();

    private void Step(float dt)
    {
        Refresh();
        for (int i = 0; i < _live.Count; i++)
        {
            var c = _live[i];
            if (c.Faulted) continue;
            try { c.Step(dt); }
            catch (Exception e)
            {
                // One report, then it stands still rather than flood the log every step.
                c.Faulted = true;
                _host.Log.Write($"VehicleController on '{c.Owner.Name}' stopped: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    private void Refresh()
    {
        _live.Clear();
        for (int i = _attached.Count - 1; i >= 0; i--)
        {
            var c = _attached[i];
            if (c.Owner is null || c.Owner.IsDestroyed || c.IsRemoved) _attached.RemoveAt(i);
        }
        for (int i = 0; i < _attached.Count; i++)
            if (_attached[i].Owner.IsLive) _live.Add(_attached[i]);
    }
}
