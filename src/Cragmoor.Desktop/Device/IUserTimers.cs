namespace Cragmoor.Desktop.Device;

/// <summary>Timers kept by the session's per-user service manager, which run a command while the game is closed.</summary>
public interface IUserTimers
{
    /// <summary>Whether there is a manager to keep them; asked once, off the main thread.</summary>
    bool Available { get; }

    /// <summary>Runs the command once at the time, also after a reboot that slept through it.</summary>
    void Set(string unit, DateTimeOffset fireTime, IReadOnlyList<string> command);

    /// <summary>Stops and removes one timer and its service, if they are there.</summary>
    void Remove(string unit);

    /// <summary>Stops and removes every timer whose name starts with the prefix.</summary>
    void RemoveAll(string unitPrefix);
}
