using System.Numerics;
using Cragmoor.Platform.Vehicles;

namespace Cragmoor.World;

/// <summary>
/// Switches on a set of waiting objects a few a frame, nearest first, so a load spreads work such as
/// building ground colliders over frames instead of stalling one. Whatever lies under the driven vehicle
/// comes on at once, before the frame's physics, wherever the scene put the vehicle or moved it since.
/// </summary>
public sealed class StagedSwitchOn : Script
{
    // Around the vehicle, beyond an object's own reach, so the ground is there before the wheels get to it.
    private const float VehicleMargin = 12f;

    private readonly List<(SceneObject Target, Vector3 At, Vector2 HalfSize)> _waiting = new();
    private int _next;
    private long _firstFrame = -1;
    private bool _sorted;

    public Vector3 Around { get; set; }
    public int PerFrame { get; set; } = 1;

    public bool Done => _next >= _waiting.Count;

    /// <summary>
    /// Switches the object off until its turn; <paramref name="at"/> is where it counts as being, and
    /// <paramref name="halfSize"/> how far from there it extends along x and z (half a tile).
    /// </summary>
    public void Add(SceneObject target, Vector3 at, Vector2 halfSize = default)
    {
        target.SetSwitchedOn(false);
        _waiting.Add((target, at with { Y = 0f }, halfSize));
        _sorted = false;
    }

    protected override void OnFirstFrame()
    {
        _firstFrame = Clock.Frame;
        BringOnUnderVehicle();
    }

    protected override void OnFrame()
    {
        // Checked here, not inside Sort: its comparison's closure would be made on every call, sorted or not.
        if (!_sorted) Sort();
        // One batch of work a frame: what the vehicle needs now, else the next in line. The first frame
        // already carries the scene's first physics step.
        if (Clock.Frame == _firstFrame || BringOnUnderVehicle()) return;
        for (int i = 0; i < PerFrame && _next < _waiting.Count; i++) _waiting[_next++].Target.SetSwitchedOn(true);
    }

    /// <summary>True when something came on for the vehicle.</summary>
    private bool BringOnUnderVehicle()
    {
        if (Done || Context.Vehicles.Active is not { } vehicle) return false;
        bool any = false;
        var at = vehicle.Owner.Position with { Y = 0f };
        for (int i = _next; i < _waiting.Count; i++)
        {
            var item = _waiting[i];
            if (MathF.Abs(item.At.X - at.X) > item.HalfSize.X + VehicleMargin) continue;
            if (MathF.Abs(item.At.Z - at.Z) > item.HalfSize.Y + VehicleMargin) continue;
            // To the front of the queue; the nearest-first order of the rest is kept.
            _waiting.RemoveAt(i);
            _waiting.Insert(_next++, item);
            item.Target.SetSwitchedOn(true);
            any = true;
        }
        return any;
    }

    private void Sort()
    {
        _sorted = true;
        var around = Around;
        var rest = _waiting.GetRange(_next, _waiting.Count - _next);
        rest.Sort((a, b) => Vector3.DistanceSquared(a.At, around).CompareTo(Vector3.DistanceSquared(b.At, around)));
        for (int i = 0; i < rest.Count; i++) _waiting[_next + i] = rest[i];
    }
}
