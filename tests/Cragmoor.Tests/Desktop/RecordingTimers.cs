/*
 * Keeps timers in a dictionary under a lock, and hands tests a copy of it, so a snapshot stays
 * unchanged while a service goes on setting and removing units.
 */
using Cragmoor.Desktop.Device;

namespace Cragmoor.Tests.Desktop;

/// <summary>User timers that are only noted, as a service manager would keep them.</summary>
internal sealed class RecordingTimers : IUserTimers
{
    private readonly Dictionary<string, (DateTimeOffset at, IReadOnlyList<string> command)> _set = new();

    public RecordingTimers(bool available) => Available = available;

    public bool Available { get; }

    public IReadOnlyDictionary<string, (DateTimeOffset at, IReadOnlyList<string> command)> Set
    {
        get { lock (_set) return new Dictionary<string, (DateTimeOffset, IReadOnlyList<string>)>(_set); }
    }

    /// <summary>
    /// Implemented explicitly because the snapshot property already takes the name Set, so callers
    /// need an IUserTimers reference. Setting a unit again replaces its entry.
    /// </summary>
    void IUserTimers.Set(string unit, DateTimeOffset fireTime, IReadOnlyList<string> command)
    {
        lock (_set) _set[unit] = (fireTime, command);
    }

    public void Remove(string unit)
    {
        lock (_set) _set.Remove(unit);
    }

    public void RemoveAll(string unitPrefix)
    {
        lock (_set)
            foreach (var unit in _set.Keys.Where(k => k.StartsWith(unitPrefix, StringComparison.Ordinal)).ToList()) _set.Remove(unit);
    }
}
