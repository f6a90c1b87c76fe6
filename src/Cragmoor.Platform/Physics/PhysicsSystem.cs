using System.Numerics;
using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Scenes;
using Jitter2;
using Jitter2.Collision.Shapes;

namespace Cragmoor.Platform.Physics;

/// <summary>
/// The rigid-body world of a host: every body of every live scene (the active one and kept objects).
/// Each frame it runs whole fixed steps of game time, writes the poses back to the scene objects after
/// each step and hands that step's trigger and collision events to the scripts on both sides.
/// </summary>
public sealed partial class PhysicsSystem : IDisposable
{
    private readonly DebugLog _log;
    private World _world;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<RigidBody> _rigidBodies = new();
    private readonly List<Collider> _colliders = new();
    // Colliders that may need handing to another body at the next flush; all of them when a rigid body
    // came or went or the hierarchy changed (_rescan), since either can change which body a collider
    // belongs to.
    private readonly List<Collider> _unplaced = new();
    private bool _rescan;
    private readonly Dictionary<SceneObject, PhysicsBody> _staticBodies = new();
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private readonly PhysicsEventQueue _events;
    private readonly TriggerTracker _triggers = new();
    private readonly ContactTracker _contacts;
    private bool _warnedBadPose;
    private bool _dirty;
    private bool _disposed;
    // While a scene is torn down, what leaves is only marked (Leaving) and dropped at its end, all at once.
    private bool _tearingDown;
    private bool _anyLeaving;
    private readonly HashSet<int> _leavingIds = new();
    private double _accumulator;
    private int _nextBodyId;
    private int _staticShapesBuilt;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private int _substeps = 2;
    private int _maxStepsPerFrame = 5;

    private readonly SceneContext _context;

    /// <summary>A world that follows the context's scenes: bodies and colliders as they come and go, re-parenting and teardowns.</summary>
    internal PhysicsSystem(SceneContext context)
    {
        _context = context;
        var log = context.Log;
        _log = log;
        context.HierarchyChanged += OnHierarchyChanged;
        context.Scenes.TeardownStarted += BeginTeardown;
        context.Scenes.TeardownEnded += EndTeardown;
        _events = new PhysicsEventQueue(log);
        _contacts = new ContactTracker(_events);
        _rayFilter = RayFilter;
        _world = CreateWorld();
    }

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!JitterConvert.IsFinite(value)) return;
            _gravity = value;
            _world.Gravity = value.ToJitter();
        }
    }

    /// <summary>Seconds of game time per physics step.</summary>
    public float FixedStep { get; } = 1f / 60f;

    /// <summary>Solver passes per step; more is stiffer (vehicles) and costs more.</summary>
    public int Substeps
    {
        get => _substeps;
        set
        {
            _substeps = Math.Clamp(value, 1, 16);
            _world.SubstepCount = _substeps;
        }
    }

    /// <summary>Always step on Jitter's worker threads (the solve stays repeatable); off by default.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>
    /// Worker threads step the world while at least this many bodies are awake; 0 keeps it on the main thread.
    /// Either way the same scene and input give the same run. A vehicle with a few props steps faster on one
    /// thread; a tumbling pile of props several times faster on many (bench <c>physics</c>).
    /// </summary>
    public int ParallelAwakeBodies { get; set; } = DefaultParallelAwakeBodies;

    public const int DefaultParallelAwakeBodies = 64;

    /// <summary>Whether the last step ran on worker threads.</summary>
    public bool LastStepParallel { get; private set; }

    /// <summary>After a hitch at most this many steps run in one frame; the rest of the lost time is dropped.</summary>
    public int MaxStepsPerFrame
    {
        get => _maxStepsPerFrame;
        set => _maxStepsPerFrame = Math.Max(1, value);
    }

    /// <summary>How far game time has got past the last step, in steps (0 to 1): blend previous and current poses by it.</summary>
    public float Interpolation { get; private set; }

    /// <summary>
    /// Whether objects on moving bodies are drawn between the last two steps. Off on the virtual clock,
    /// where every frame is exactly one step and the drawn pose is the stepped one.
    /// </summary>
    public bool BlendsDrawPoses { get; set; } = true;

    /// <summary>Counts frames; an object's draw shift counts only in the frame it was set.</summary>
    public long DrawFrame { get; private set; }

    /// <summary>Raised before every fixed step with its length: apply forces here, they last for that step only.</summary>
    public event Action<float>? BeforeStep;

    /// <summary>
    /// Raised after every fixed step, once the bodies' objects hold the step's poses and before its trigger and
    /// contact events: read poses here (a recording of a drive), move nothing.
    /// </summary>
    public event Action? AfterStep;

    /// <summary>
    /// Raised on the main thread at the end of a flush that built static shapes, with how many. Static shapes live as
    /// long as their scene and a load brings them on a few a frame: a program that paces its collections by them
    /// listens here. Nothing here collects by itself.
    /// </summary>
    public event Action<int>? StaticShapesBuilt;

    public int BodyCount => _bodies.Count;

    public long StepCount { get; private set; }

    internal World World => _world;

    /// <summary>Bodies in the Jitter world, less its built-in anchor body.</summary>
    internal int WorldBodyCount => _world.RigidBodies.Count - 1;

    internal int TriggerOverlapCount => _triggers.Count;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }
}
