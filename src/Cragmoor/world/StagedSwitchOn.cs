using System.Numerics;

namespace Cragmoor.World;

/// <summary>
/// Switches on a set of waiting objects a few a frame, nearest first, so a load spreads work such as
/// building ground colliders over frames instead of stalling one.
/// </summary>
public sealed class StagedSwitchOn : Script
{
    private readonly List<(SceneObject Target, Vector3 At)> _waiting = new();
    private int _next;
    private bool _sorted;

    public Vector3 Around { get; set; }
    public int PerFrame { get; set; } = 1;

    public bool Done => _next >= _waiting.Count;

    /// <summary>Switches the object off until its turn; <paramref name="at"/> is where it counts as being.</summary>
    public void Add(SceneObject target, Vector3 at)
    {
        target.SetSwitchedOn(false);
        _waiting.Add((target, at));
        _sorted = false;
    }

    protected override void OnFrame()
    {
        // Checked here, not inside Sort: its comparison's closure would be made on every call, sorted or not.
        if (!_sorted) Sort();
        for (int i = 0; i < PerFrame && _next < _waiting.Count; i++) _waiting[_next++].Target.SetSwitchedOn(true);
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
