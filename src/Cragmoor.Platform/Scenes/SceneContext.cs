using System.Runtime.CompilerServices;
using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Input;
using Cragmoor.Platform.Storage;
using Cragmoor.Platform.Timing;

namespace Cragmoor.Platform.Scenes;

/// <summary>
/// What the objects and scripts of a host's scenes reach: the services of the scene layer and those below it, and
/// the services the layers above register here (physics, UI, sound, ads, the device, the web, vehicles), each
/// reached through an extension property of its own namespace, such as <c>Context.Physics</c>.
/// </summary>
public sealed class SceneContext
{
    private static int _slotCount;

    private object?[] _services = new object?[16];

    internal SceneContext(GameClock clock, DebugLog log, PreferenceStore prefs, InputState input, MainThreadInbox mainThread,
        TimeProvider time, bool virtualClock, double fixedStepExact)
    {
        Clock = clock;
        Log = log;
        Prefs = prefs;
        Input = input;
        MainThread = mainThread;
        Time = time;
        VirtualClock = virtualClock;
        FixedStepExact = fixedStepExact;
        Lifecycle = new Lifecycle(log);
        Scheduler = new Scheduler(clock, log);
    }

    public GameClock Clock { get; }
    public DebugLog Log { get; }
    public PreferenceStore Prefs { get; }
    public InputState Input { get; }

    /// <summary>The keys and pad controls of every action; the game loads the player's from its store.</summary>
    public InputBindings Bindings { get; } = new();

    /// <summary>Where other threads hand finished work to the main thread.</summary>
    public MainThreadInbox MainThread { get; }

    /// <summary>The wall clock, for what is due at a time of day (a reminder).</summary>
    public TimeProvider Time { get; }

    /// <summary>Frames advance by exactly <see cref="FixedStepExact"/> of game and real time.</summary>
    public bool VirtualClock { get; }

    /// <summary>The fixed step of a frame and a physics step, in seconds.</summary>
    public double FixedStepExact { get; }

    public Lifecycle Lifecycle { get; }
    public Scheduler Scheduler { get; }
    public SceneDirector Scenes { get; internal set; } = null!;

    /// <summary>The game's own files in the data folder (records, ghosts), read and written off the main thread.</summary>
    public DataFiles Files { get; internal set; } = null!;

    /// <summary>Systems that step with the frame (vehicles, a dialog's Back key), run before the scripts' frame step.</summary>
    public event Action<SceneContext>? BeforeScripts;

    /// <summary>An object moved to another parent (the physics system hears it: a collider may belong to another body now).</summary>
    internal event Action? HierarchyChanged;

    /// <summary>
    /// Counts the frames the draw poses were placed in; an object's draw shift counts only in the frame it was set.
    /// Whoever places draw poses (the physics system) moves it on.
    /// </summary>
    internal long DrawStamp { get; set; }

    internal void RunBeforeScripts() => BeforeScripts?.Invoke(this);

    internal void OnHierarchyChanged() => HierarchyChanged?.Invoke();

    /// <summary>Registers the host's one service of a type, for <see cref="Get{T}"/> to find.</summary>
    public void Register<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        int slot = Slot<T>.Index;
        if (slot >= _services.Length) Array.Resize(ref _services, Math.Max(slot + 1, _services.Length * 2));
        if (_services[slot] is not null) throw new InvalidOperationException($"a {typeof(T).Name} is registered already");
        _services[slot] = service;
    }

    /// <summary>The registered service of a type; throws if the host has none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Get<T>() where T : class => Find<T>() ?? Missing<T>();

    /// <summary>The registered service of a type, or null.</summary>
    // Inlined, so each caller reads its type's slot directly rather than through shared generic code.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? Find<T>() where T : class
    {
        // PERF: read every frame by scripts and systems: an array index fixed per type, no dictionary.
        int slot = Slot<T>.Index;
        var services = _services;
        // Only Register<T> fills a slot, with a T.
        return slot < services.Length ? Unsafe.As<T>(services[slot]) : null;
    }

    private static T Missing<T>() => throw new InvalidOperationException($"no {typeof(T).Name} is registered with the scene context");

    /// <summary>Each service type's place in every context's array, handed out on first use.</summary>
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _slotCount) - 1;
    }
}
