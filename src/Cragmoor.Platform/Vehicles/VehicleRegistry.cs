using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Vehicles;

/// <summary>
/// The host's vehicles: every vehicle controller on a live object, the active player vehicle, the
/// player's driving input and the driving controls that are shown. Steps the controllers before every
/// physics step.
/// </summary>
public sealed class VehicleRegistry
{
    private readonly DebugLog _log;
    private readonly List<VehicleController> _live = new();
    private readonly List<DrivingControls> _shownControls = new();
    private VehicleController? _active;
    private bool _activeStale;
    private long _activations;

    internal VehicleRegistry(SceneContext context, PhysicsSystem physics)
    {
        _log = context.Log;
        Input = new DrivingInput(context, _shownControls);
        // Every frame, read or not, so the keyboard's steering ramp keeps time.
        context.BeforeScripts += SampleInput;
        physics.BeforeStep += Step;
    }

    /// <summary>The player's driving input; zero while no driving controls are shown.</summary>
    public DrivingInput Input { get; }

    /// <summary>Controllers on live objects, enabled or not (parked vehicles too), in the order they came to life.</summary>
    public IReadOnlyList<VehicleController> Live => _live;

    /// <summary>
    /// The enabled controller on a live object tagged "Player" that was enabled last, or null. Worked out
    /// again after a vehicle comes or goes and once a frame (a tag may have changed), not on every read.
    /// </summary>
    public VehicleController? Active
    {
        get
        {
            if (_activeStale) FindActive();
            return _active;
        }
    }

    internal void LiveChanged(VehicleController controller)
    {
        bool live = !controller.IsRemoved && controller.Owner is { IsLive: true, IsDestroyed: false };
        if (live == controller.InLiveSet) return;
        controller.InLiveSet = live;
        if (live) _live.Add(controller);
        else _live.Remove(controller);
        _activeStale = true;
    }

    internal void Activated(VehicleController controller)
    {
        controller.ActivationOrder = ++_activations;
        _activeStale = true;
    }

    internal void Deactivated() => _activeStale = true;

    internal void ControlsShown(DrivingControls controls)
    {
        if (!_shownControls.Contains(controls)) _shownControls.Add(controls);
    }

    internal void ControlsHidden(DrivingControls controls) => _shownControls.Remove(controls);

    private void SampleInput(SceneContext context)
    {
        _activeStale = true;
        Input.Refresh();
    }

    private void FindActive()
    {
        _activeStale = false;
        VehicleController? best = null;
        for (int i = 0; i < _live.Count; i++)
        {
            var c = _live[i];
            if (!c.Enabled || c.Owner.Tag != VehicleController.PlayerTag) continue;
            if (best is null || c.ActivationOrder > best.ActivationOrder) best = c;
        }
        _active = best;
    }

    private void Step(float dt)
    {
        // By index: a controller's step may take a vehicle out of the set.
        for (int i = 0; i < _live.Count; i++)
        {
            var c = _live[i];
            if (c.Faulted) continue;
            try { c.Step(dt); }
            catch (Exception e)
            {
                // One report, then it stands still rather than flood the log every step.
                c.Faulted = true;
                _log.Write($"VehicleController on '{c.Owner.Name}' stopped: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }
}
