using System.Runtime.CompilerServices;

namespace Cragmoor.Common;

/// <summary>
/// What one running game shares between its scripts and keeps across its scenes: the settings, and one object of
/// each type its subsystems keep here (the managers scripts find by their <c>instance</c>, the catalogue's state).
/// One per host; a new host starts with all of it fresh, as the app does when started anew.
/// </summary>
public sealed class GameRun
{
    // Per host rather than per process: the game runs one host, but the tests run many at once on many threads,
    // and each must find only its own managers. A weak table needs no hook in the platform, is safe from any
    // thread and lets a finished host's run go with it. Not an ambient "current host": scripts also run outside
    // a frame (at boot, in a scene load, under a harness command), where nothing would have set it.
    private static readonly ConditionalWeakTable<SceneContext, GameRun> Runs = new();
    private static int _slotCount;

    // Typed slots rather than a property per kept thing: this sits beneath every folder of the game, so it may
    // name none of their types.
    private object?[] _slots = new object?[16];

    private GameRun() { }

    public static GameRun For(SceneContext context) => Runs.GetValue(context, static _ => new GameRun());

    /// <summary>The settings in force; set at boot.</summary>
    public GameSettings Settings { get; set; } = new();

    /// <summary>The run's one object of the type, or null if none was set.</summary>
    public T? Get<T>() where T : class
    {
        int slot = Slot<T>.Index;
        return slot < _slots.Length ? (T?)_slots[slot] : null;
    }

    public void Set<T>(T? value) where T : class
    {
        int slot = Slot<T>.Index;
        if (slot >= _slots.Length) Array.Resize(ref _slots, Math.Max(slot + 1, _slots.Length * 2));
        _slots[slot] = value;
    }

    /// <summary>The run's one object of the type, made the first time it is asked for.</summary>
    public T Of<T>() where T : class, new()
    {
        if (Get<T>() is { } kept) return kept;
        var made = new T();
        Set(made);
        return made;
    }

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _slotCount) - 1;
    }
}
