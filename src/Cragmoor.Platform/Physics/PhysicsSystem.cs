using System.Numerics;
using System.Reflection;
using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cragmoor.Platform.Physics;

/// <summary>
/// The rigid-body world of a host: every body of every live scene (the active one and kept objects).
/// Each frame it runs whole fixed steps of game time, writes the poses back to the scene objects after
/// each step and hands that step's trigger and collision events to the scripts on both sides.
/// </summary>
public sealed class PhysicsSystem : IDisposable
{
    // About sixteen ground tiles' triangles: a young collection of that many costs about half a millisecond.
    private const int StaticShapesPerCollection = 4096;
    private static readonly FieldInfo? TreeNodes = typeof(DynamicTree).GetField("nodes", BindingFlags.Instance | BindingFlags.NonPublic);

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
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private PhysicsBody? _rayIgnore;
    private bool _rayHitsTriggers;
    private bool _warnedBadRay;
    private bool _warnedBadPose;
    private bool _dirty;
    private bool _disposed;
    // While a scene is torn down, what leaves is only marked (Leaving) and dropped at its end, all at once.
    private bool _tearingDown;
    private bool _anyLeaving;
    private readonly HashSet<int> _leavingIds = new();
    private double _accumulator;
    private int _nextBodyId;
    private int _youngStaticShapes;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private int _substeps = 2;
    private int _maxStepsPerFrame = 5;

    internal PhysicsSystem(DebugLog log)
    {
        _log = log;
        _events = new PhysicsEventQueue(log);
        _contacts = new ContactTracker(_events);
        _rayFilter = RayFilter;
        _world = CreateWorld();
        if (Interlocked.Exchange(ref _loopsPrepared, 1) == 0) Task.Run(PrepareLoops);
    }

    private static int _loopsPrepared;

    private World CreateWorld()
    {
        // The library's repeatable solve: contacts and constraints in a fixed order, whatever the process's hash
        // seed or the threads, so the same scene and input give the same run.
        var world = new World { SubstepCount = _substeps, Gravity = _gravity.ToJitter(), SolveMode = SolveMode.Deterministic };
        // Ours first, then Jitter's default (the triangle edge filter against ghost bumps on terrain).
        world.NarrowPhaseFilter = new TriggerFilter(_triggers, world.NarrowPhaseFilter);
        world.DynamicTree.Filter = PairsThatCanTouch;
        return world;
    }

    // The loops compiled optimised at their first call are compiled here on a worker instead, once a run,
    // so the first frame does not wait for them (several milliseconds).
    private static void PrepareLoops()
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic;
        foreach (var name in new[] { nameof(Flush), nameof(FollowScene), nameof(WriteBack) })
            if (typeof(PhysicsSystem).GetMethod(name, flags) is { } method)
                System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle);
    }

    /// <summary>
    /// Jitter's own tree filter keeps a body's shapes apart; this keeps two static bodies' shapes apart too.
    /// </summary>
    /// <remarks>
    /// PERF: they never touch, but the tree would pair every ground triangle with its neighbours over a
    /// tile's edge and every prop with the ground under it, and each step walks, sorts and tests those
    /// pairs until the tree prunes them, a 128th of its table a step. With the staged ground and props
    /// coming on a tile a frame after a load, that was about 2 ms a step for 300 frames and more.
    /// </remarks>
    private static bool PairsThatCanTouch(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        return ba != bb && !(ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static);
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

    public int BodyCount => _bodies.Count;

    public long StepCount { get; private set; }

    internal World World => _world;

    /// <summary>Bodies in the Jitter world, less its built-in anchor body.</summary>
    internal int WorldBodyCount => _world.RigidBodies.Count - 1;

    internal int TriggerOverlapCount => _triggers.Count;

    // ---- frame ----

    /// <summary>Runs the fixed steps this frame's game time has paid for.</summary>
    internal void RunFrame(float gameDelta)
    {
        if (_disposed) return;
        Flush();
        _events.Dispatch();
        if (gameDelta > 0f && float.IsFinite(gameDelta)) RunSteps(gameDelta);
        PlaceDrawPoses();
    }

    private void RunSteps(float gameDelta)
    {
        _accumulator += gameDelta;
        // A little slack, so frames of exactly one step never round down to none.
        int steps = (int)(_accumulator / FixedStep + 1e-3);
        if (steps > _maxStepsPerFrame)
        {
            steps = _maxStepsPerFrame;
            _accumulator = steps * (double)FixedStep;
        }
        for (int i = 0; i < steps; i++)
        {
            _accumulator -= FixedStep;
            Step(steps - i);
        }
        if (_accumulator < 0) _accumulator = 0;
        Interpolation = (float)Math.Clamp(_accumulator / FixedStep, 0.0, 1.0);
    }

    private void Step(int stepsLeftThisFrame)
    {
        float dt = FixedStep;
        Flush();
        FollowScene(stepsLeftThisFrame, dt);
        try { BeforeStep?.Invoke(dt); }
        catch (Exception e) { _log.Write($"error in a physics step handler: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        Flush();
        ApplyForces(dt);
        _contacts.Step = StepCount;
        int firstEvent = _events.Count;
        int threshold = ParallelAwakeBodies;
        LastStepParallel = MultiThreaded || (threshold > 0 && _world.RigidBodies.ActiveCount >= threshold);
        _world.Step(dt, LastStepParallel);
        StepCount++;
        _contacts.EndStep();
        WriteBack();
        _triggers.EndStep(_events);
        _events.Order(firstEvent);
        _events.Dispatch();
    }

    /// <summary>
    /// Gives the objects of every body that moved in the last step their draw shift: from the stepped
    /// pose back to the pose at <see cref="Interpolation"/> between the last two steps. Drawing runs one
    /// step behind game time, so frames at any rate and any phase see evenly spaced poses.
    /// </summary>
    private void PlaceDrawPoses()
    {
        long frame = ++DrawFrame;
        if (!BlendsDrawPoses) return;
        float t = Interpolation;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Kind == BodyKind.Static || b.PoseDriven) continue;
            if (b.PreviousPosition == b.CurrentPosition && b.PreviousRotation == b.CurrentRotation) continue;
            var owner = b.Owner;
            var at = owner.Position;
            var facing = owner.Rotation;
            // Moved by a script since the step: it is drawn where the script put it.
            if (!owner.IsLive || at != b.SeenPosition || facing != b.SeenRotation) continue;
            var position = Vector3.Lerp(b.PreviousPosition, b.CurrentPosition, t);
            var rotation = Quaternion.Slerp(b.PreviousRotation, b.CurrentRotation, t);
            var turn = Quaternion.Normalize(rotation * Quaternion.Conjugate(facing));
            var shift = Matrix4x4.CreateTranslation(-at) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(position);
            ShiftTree(owner, shift, turn, frame);
        }
    }

    /// <summary>The object and its descendants, except those on moving bodies of their own.</summary>
    private static void ShiftTree(SceneObject o, in Matrix4x4 shift, Quaternion turn, long frame)
    {
        o.SetDrawShift(shift, turn, frame);
        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.Child(i);
            if (child.Get<RigidBody>() is { Kind: not BodyKind.Static }) continue;
            ShiftTree(child, shift, turn, frame);
        }
    }

    /// <summary>Objects moved by scripts move their bodies; kinematic bodies head for their object's pose.</summary>
    // PERF: its loop runs over every body, a thousand and more once the ground and props are on; compiled
    // optimised from the start, since the runtime otherwise recompiled it mid-loop on the main thread in
    // the middle of a drive (2 to 7 ms in one frame).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void FollowScene(int stepsLeft, float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var owner = b.Owner;
            var pos = owner.Position;
            var rot = owner.Rotation;
            bool moved = pos != b.SeenPosition || rot != b.SeenRotation;
            if (moved && (!JitterConvert.IsFinite(pos) || !JitterConvert.IsFinite(rot)))
            {
                if (!_warnedBadPose)
                {
                    _warnedBadPose = true;
                    _log.Write($"'{owner.Name}' was given a non-finite position or rotation; its body puts it back");
                }
                owner.Position = b.SeenPosition;
                owner.Rotation = b.SeenRotation;
                b.SeenPosition = owner.Position;
                b.SeenRotation = owner.Rotation;
                continue;
            }
            if (b.Kind == BodyKind.Kinematic)
            {
                if (moved) Drive(b, pos, rot, stepsLeft, dt);
                else if (b.PoseDriven && b.DriveStepsLeft <= 0)
                {
                    b.PoseDriven = false;
                    b.Jitter.Velocity = default;
                    b.Jitter.AngularVelocity = default;
                }
                if (b.DriveStepsLeft > 0) b.DriveStepsLeft--;
            }
            else if (moved)
            {
                b.PlaceAt(pos, rot);
                b.PreviousPosition = b.CurrentPosition = pos;
                b.PreviousRotation = b.CurrentRotation = rot;
            }
        }
    }

    /// <summary>
    /// Velocities that bring a kinematic body to its object's new pose by the end of this frame's steps,
    /// so that what it sweeps through is pushed rather than overlapped.
    /// </summary>
    private static void Drive(PhysicsBody b, Vector3 pos, Quaternion rot, int steps, float dt)
    {
        float t = steps * dt;
        var target = pos + Vector3.Transform(b.CenterOfMass, rot);
        var velocity = (target - b.Position) / t;
        var turn = rot * Quaternion.Conjugate(b.Jitter.Orientation.ToNumerics());
        if (turn.W < 0f) turn = Quaternion.Negate(turn);
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        float sinHalf = axis.Length();
        float angle = 2f * MathF.Atan2(sinHalf, turn.W);
        var angular = sinHalf > 1e-7f ? axis * (angle / sinHalf / t) : axis * (2f / t);
        b.Jitter.Velocity = velocity.ToJitter();
        b.Jitter.AngularVelocity = angular.ToJitter();
        b.PoseDriven = true;
        b.DriveStepsLeft = steps;
        b.SeenPosition = pos;
        b.SeenRotation = rot;
    }

    private void ApplyForces(float dt)
    {
        for (int i = 0; i < _rigidBodies.Count; i++)
        {
            var rb = _rigidBodies[i];
            if (!rb.HasPendingForce) continue;
            if (rb.Body is { } b) b.ApplyPendingForce(dt);
            else
            {
                rb.PendingForce = rb.PendingTorque = Vector3.Zero;
                rb.HasPendingForce = false;
            }
        }
    }

    /// <summary>Poses of moving bodies onto their objects, keeping the previous one for interpolation.</summary>
    // PERF: its loop runs over every body, a thousand and more once the ground and props are on; compiled
    // optimised from the start, since the runtime otherwise recompiled it mid-loop on the main thread in
    // the middle of a drive (2 to 7 ms in one frame).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Kind == BodyKind.Static) continue;
            b.PreviousPosition = b.CurrentPosition;
            b.PreviousRotation = b.CurrentRotation;
            if (!b.Jitter.IsActive) continue;
            var rot = b.Jitter.Orientation.ToNumerics();
            var pos = b.Position - Vector3.Transform(b.CenterOfMass, rot);
            b.CurrentPosition = pos;
            b.CurrentRotation = rot;
            // A kinematic body on its way to a script's pose leaves the object where the script put it.
            if (b.PoseDriven) continue;
            var owner = b.Owner;
            owner.Position = pos;
            owner.Rotation = rot;
            b.SeenPosition = owner.Position;
            b.SeenRotation = owner.Rotation;
        }
    }

    // ---- ray casts ----

    /// <summary>
    /// The closest hit along a ray within maxDistance, skipping the ignored body and, unless asked,
    /// trigger colliders. Allocates nothing.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, RigidBody? ignore = null, bool hitTriggers = false)
    {
        hit = default;
        float length = direction.Length();
        if (_disposed || !(length > 1e-12f) || !float.IsFinite(length) || !JitterConvert.IsFinite(origin) || !(maxDistance > 0f))
        {
            if (!_disposed && !_warnedBadRay)
            {
                _warnedBadRay = true;
                _log.Write($"ray cast with origin {origin}, direction {direction}, distance {maxDistance} ignored (needs a finite origin, a direction and a positive distance)");
            }
            return false;
        }
        Flush();
        var dir = direction / length;
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = float.MaxValue;
        _rayIgnore = ignore?.Body;
        _rayHitsTriggers = hitTriggers;
        bool found = _world.DynamicTree.RayCast(origin.ToJitter(), dir.ToJitter(), maxDistance, _rayFilter, null,
            out var proxy, out var normal, out float lambda);
        _rayIgnore = null;
        if (!found || proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not PhysicsBody body) return false;
        var collider = body.ColliderOf(shape);
        if (collider is null) return false;
        var n = normal.ToNumerics();
        hit.Point = origin + dir * lambda;
        hit.Normal = n == Vector3.Zero ? -dir : n;
        hit.Distance = lambda;
        hit.Collider = collider;
        hit.Body = body.Rigid;
        return true;
    }

    private bool RayFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not PhysicsBody body) return false;
        if (body == _rayIgnore) return false;
        if (_tearingDown && (body.Rigid is { Leaving: true } || body.ColliderOf(shape) is { Leaving: true })) return false;
        return _rayHitsTriggers || body.TriggerOf(shape) is null;
    }

    // ---- attachments coming and going ----

    internal void Register(RigidBody rb)
    {
        if (rb.Leaving)
        {
            // Back before its teardown ended: it never left.
            rb.Leaving = false;
            _rescan = true;
            _dirty = true;
            return;
        }
        _rigidBodies.Add(rb);
        _rescan = true;
        _dirty = true;
    }

    internal void Unregister(RigidBody rb)
    {
        rb.PendingForce = rb.PendingTorque = Vector3.Zero;
        rb.HasPendingForce = false;
        if (_tearingDown)
        {
            rb.Leaving = true;
            _anyLeaving = true;
            return;
        }
        _rigidBodies.Remove(rb);
        if (rb.Body is { } b) RemoveBody(b);
        _rescan = true;
        _dirty = true;
    }

    internal void Register(Collider c)
    {
        if (c.Leaving)
        {
            c.Leaving = false;
            _unplaced.Add(c);
            _dirty = true;
            return;
        }
        _colliders.Add(c);
        _unplaced.Add(c);
        _dirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (_tearingDown)
        {
            c.Leaving = true;
            _anyLeaving = true;
            return;
        }
        _colliders.Remove(c);
        _unplaced.Remove(c);
        if (c.Body is not { } b) return;
        Detach(c, b);
        // An object's static geometry leaves with its last collider, so an unloaded scene leaves nothing behind.
        if (b.Rigid is null && b.Colliders.Count == 0) RemoveBody(b);
        else _dirty = true;
    }

    internal void OnColliderChanged(Collider c)
    {
        if (c.Body is { } b) b.ShapesDirty = true;
        _unplaced.Add(c);
        _dirty = true;
    }

    /// <summary>An object moved to another parent: its colliders may belong to another body now.</summary>
    internal void OnHierarchyChanged()
    {
        _rescan = true;
        _dirty = true;
    }

    internal static void OnMaterialChanged(Collider c)
    {
        if (c.Body is { } b) ApplyMaterial(b);
    }

    internal void OnTriggerFlagChanged(Collider c)
    {
        _triggers.ForgetCollider(c, _events);
        OnColliderChanged(c);
    }

    internal void OnKindChanged(RigidBody rb)
    {
        var b = rb.Body!;
        var j = b.Jitter;
        var kind = rb.Kind;
        j.MotionType = PhysicsBody.MotionOf(kind);
        b.PoseDriven = false;
        // A kinematic body moves only as its object or its Velocity says.
        if (kind == BodyKind.Kinematic)
        {
            j.Velocity = default;
            j.AngularVelocity = default;
        }
        if (kind == BodyKind.Dynamic)
        {
            ApplyMass(b);
            j.SetActivationState(true);
        }
        b.ApplySettings();
        _contacts.Forget(b);
        if ((kind == BodyKind.Static) != b.BuiltStatic)
        {
            b.ShapesDirty = true;
            _dirty = true;
        }
    }

    internal void OnMassChanged(RigidBody rb)
    {
        if (rb.Body is { Kind: BodyKind.Dynamic } b) ApplyMass(b);
    }

    internal void OnCenterOfMassChanged(RigidBody rb)
    {
        if (rb.Body is not { } b) return;
        b.PlaceAt(b.Owner.Position, b.Owner.Rotation);
        b.ShapesDirty = true;
        _dirty = true;
    }

    /// <summary>Brings the world up to date now, for a body needed before the next step.</summary>
    internal PhysicsBody? Realize(RigidBody rb)
    {
        Flush();
        return rb.Body;
    }

    /// <summary>
    /// Makes bodies for new RigidBodies and static geometry, hands colliders to the body they belong to
    /// and rebuilds the shapes of bodies whose colliders changed. Cheap when nothing changed.
    /// </summary>
    // PERF: its loop runs over every body, a thousand and more once the ground and props are on; compiled
    // optimised from the start, since the runtime otherwise recompiled it mid-loop on the main thread in
    // the middle of a drive (2 to 7 ms in one frame).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal void Flush()
    {
        if (!_dirty || _disposed || _tearingDown) return;
        _dirty = false;
        for (int i = 0; i < _rigidBodies.Count; i++)
        {
            var rb = _rigidBodies[i];
            rb.Body ??= CreateBody(rb.Owner, rb);
        }
        // PERF: after a load the staged ground and props bring a collider on every frame; walking all of
        // them (a thousand and more) on each of those frames cost 0.7 ms.
        var colliders = _rescan ? _colliders : _unplaced;
        _rescan = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var target = BodyFor(c);
            if (target == c.Body) continue;
            if (c.Body is { } old) Detach(c, old);
            if (target is null) continue;
            target.Colliders.Add(c);
            target.ShapesDirty = true;
            c.Body = target;
        }
        _unplaced.Clear();
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            var b = _bodies[i];
            if (b.Rigid is null && b.Colliders.Count == 0) RemoveBody(b);
            else if (b.ShapesDirty) Rebuild(b);
        }
        // PERF: static shapes live as long as their scene, and a load brings tens of thousands of them a few
        // a frame. Left to the collector's own pace they all went to the old generation in one young
        // collection of 12 to 16 ms in the middle of a drive; taken a batch at a time, each pause is about
        // half a millisecond.
        if (_youngStaticShapes >= StaticShapesPerCollection)
        {
            _youngStaticShapes = 0;
            GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        }
    }

    /// <summary>The nearest RigidBody's body up the collider's chain; with none, its object's static body.</summary>
    private PhysicsBody? BodyFor(Collider c)
    {
        for (var o = c.Owner; o is not null; o = o.Parent)
        {
            var rb = o.Get<RigidBody>();
            if (rb is not null) return rb.IsActivated ? rb.Body : null;
        }
        if (!_staticBodies.TryGetValue(c.Owner, out var body))
        {
            body = CreateBody(c.Owner, null);
            _staticBodies.Add(c.Owner, body);
        }
        return body;
    }

    private PhysicsBody CreateBody(SceneObject owner, RigidBody? rigid)
    {
        var j = _world.CreateRigidBody();
        var kind = rigid?.Kind ?? BodyKind.Static;
        j.MotionType = PhysicsBody.MotionOf(kind);
        var b = new PhysicsBody(++_nextBodyId, owner, rigid, j, FixedStep) { Index = _bodies.Count, ShapesDirty = true };
        _bodies.Add(b);
        HookContacts(b, j);

        var pos = owner.Position;
        var rot = owner.Rotation;
        if (!JitterConvert.IsFinite(pos) || !JitterConvert.IsFinite(rot))
        {
            _log.Write($"'{owner.Name}' has a non-finite pose; its body starts at the origin");
            owner.Position = pos = Vector3.Zero;
            owner.Rotation = rot = Quaternion.Identity;
        }
        b.PlaceAt(pos, rot);
        b.PreviousPosition = b.CurrentPosition = pos;
        b.PreviousRotation = b.CurrentRotation = rot;
        if (rigid is not null)
        {
            b.ApplySettings();
            if (kind != BodyKind.Static)
            {
                j.Velocity = rigid.StoredVelocity.ToJitter();
                j.AngularVelocity = rigid.StoredAngularVelocity.ToJitter();
            }
        }
        return b;
    }

    private void HookContacts(PhysicsBody b, Jitter2.Dynamics.RigidBody j)
    {
        j.BeginCollide += arbiter => _contacts.OnBegin(b, arbiter);
        j.EndCollide += arbiter => _contacts.OnEnd(b, arbiter);
    }

    // ---- scene teardown ----

    /// <summary>
    /// A scene is being torn down: until <see cref="EndTeardown"/>, the rigid bodies and colliders that leave
    /// are only marked, and nothing is built.
    /// </summary>
    internal void BeginTeardown() => _tearingDown = true;

    /// <summary>
    /// Drops everything marked during the teardown in one pass over each record, and, when bodies went, the
    /// Jitter world with them: a fresh world takes the bodies that stay (the kept objects'), rebuilt at the
    /// next flush with their pose, motion and settings. Trigger overlaps of what left end now, as when a
    /// single body leaves.
    /// </summary>
    /// <remarks>
    /// PERF: taking a thousand bodies out of Jitter's world one at a time updates its tree for each of their
    /// tens of thousands of shapes (40 to 50 ms for a level), and each removal from these lists searched and
    /// shifted them. The new world costs a fraction of a millisecond.
    /// </remarks>
    internal void EndTeardown()
    {
        _tearingDown = false;
        if (!_anyLeaving || _disposed) return;
        _anyLeaving = false;
        _leavingIds.Clear();
        foreach (var b in _bodies)
        {
            b.Leaving = b.Rigid is { } rb ? rb.Leaving : AllLeaving(b.Colliders);
            if (b.Leaving) _leavingIds.Add(b.Id);
        }
        // What the scripts hear, while the bodies and colliders still know each other.
        _triggers.ForgetLeaving(_events);
        _contacts.Forget(_leavingIds);

        int kept = 0;
        for (int i = 0; i < _unplaced.Count; i++)
            if (!_unplaced[i].Leaving) _unplaced[kept++] = _unplaced[i];
        _unplaced.RemoveRange(kept, _unplaced.Count - kept);
        kept = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.Leaving) { _colliders[kept++] = c; continue; }
            c.Leaving = false;
            if (c.Body is { Leaving: false } stays)
            {
                stays.Colliders.Remove(c);
                stays.ShapesDirty = true;
            }
            c.Body = null;
            c.Shapes.Clear();
        }
        _colliders.RemoveRange(kept, _colliders.Count - kept);
        kept = 0;
        for (int i = 0; i < _rigidBodies.Count; i++)
        {
            var rb = _rigidBodies[i];
            if (!rb.Leaving) { _rigidBodies[kept++] = rb; continue; }
            rb.Leaving = false;
            if (rb.Body is not { } b) continue;
            if (b.Kind != BodyKind.Static) rb.RememberMotion(b.Velocity, b.AngularVelocity);
            rb.Body = null;
        }
        _rigidBodies.RemoveRange(kept, _rigidBodies.Count - kept);
        kept = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.Leaving)
            {
                b.Index = kept;
                _bodies[kept++] = b;
                continue;
            }
            // A collider that stays on a body that goes looks for another at the next flush.
            foreach (var c in b.Colliders)
            {
                if (c.Body != b) continue;
                c.Body = null;
                c.Shapes.Clear();
                _unplaced.Add(c);
            }
            b.Colliders.Clear();
            if (b.Rigid is null) _staticBodies.Remove(b.Owner);
        }
        _bodies.RemoveRange(kept, _bodies.Count - kept);
        if (_leavingIds.Count > 0) RenewWorld();
        _leavingIds.Clear();
        _rescan = true;
        _dirty = true;
    }

    private static bool AllLeaving(List<Collider> colliders)
    {
        foreach (var c in colliders)
            if (!c.Leaving) return false;
        return true;
    }

    private void RenewWorld()
    {
        var old = _world;
        _world = CreateWorld();
        HandOverRoom(old.DynamicTree, _world.DynamicTree);
        foreach (var b in _bodies)
        {
            var j = _world.CreateRigidBody();
            HookContacts(b, j);
            b.MoveTo(j);
            // Its contacts went with the old world, without end events.
            _contacts.Part(b);
        }
        old.Dispose();
    }

    private void Detach(Collider c, PhysicsBody body)
    {
        body.Colliders.Remove(c);
        body.ShapesDirty = true;
        c.Body = null;
        c.Shapes.Clear();
        if (c.IsTrigger) _triggers.ForgetCollider(c, _events);
    }

    private void RemoveBody(PhysicsBody b)
    {
        _triggers.ForgetBody(b, _events);
        _contacts.Forget(b);
        foreach (var c in b.Colliders)
        {
            c.Body = null;
            c.Shapes.Clear();
            _unplaced.Add(c);
        }
        // Colliders left behind look for a new body on the next flush.
        if (b.Colliders.Count > 0) _dirty = true;
        b.Colliders.Clear();
        if (b.Rigid is { } rb)
        {
            if (b.Kind != BodyKind.Static) rb.RememberMotion(b.Velocity, b.AngularVelocity);
            rb.Body = null;
        }
        else _staticBodies.Remove(b.Owner);
        if (!_disposed) _world.Remove(b.Jitter);
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[b.Index] = moved;
        moved.Index = b.Index;
        _bodies.RemoveAt(last);
    }

    /// <summary>Replaces a body's shapes with those of its colliders as they are now, keeping its mass.</summary>
    private void Rebuild(PhysicsBody b)
    {
        b.ShapesDirty = false;
        var j = b.Jitter;
        bool rebuilt = j.Shapes.Count > 0;
        if (rebuilt) j.ClearShapes(MassInertiaUpdateMode.Preserve);
        _contacts.Part(b);
        bool isStatic = b.Kind == BodyKind.Static;
        b.BuiltStatic = isStatic;
        // Object space of each collider into the body's frame: rigid pose of the owner, centre of mass at the origin.
        var toBody = ToBodyFrame(b.Owner, b.CenterOfMass);
        _shapeScratch.Clear();
        foreach (var c in b.Colliders)
        {
            c.Shapes.Clear();
            try
            {
                c.BuildShapes(c.Owner.WorldMatrix * toBody, isStatic, c.Shapes, _log);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
            {
                c.Warn(_log, $"its shape could not be built ({e.Message}); it collides with nothing");
                c.Shapes.Clear();
            }
            _shapeScratch.AddRange(c.Shapes);
        }
        if (_shapeScratch.Count > 0) j.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
        if (isStatic) _youngStaticShapes += _shapeScratch.Count;
        _shapeScratch.Clear();
        b.IndexShapes();
        ApplyMaterial(b);
        // PERF: a new body starts awake and would take a second to fall asleep; a static one awake makes
        // every step refresh and re-test its shapes (a ground tile's 288 triangles), and the staged
        // ground and props bring one on every frame after a load. Nothing moves it: asleep at once.
        if (isStatic && j.IsActive) j.SetActivationState(false);
        // PERF: a reshaped body of the same mass keeps its inertia; working it out again from a hull costs
        // milliseconds, and a dent must not turn the car into another car.
        if (b.Kind == BodyKind.Dynamic && !(b.InertiaMass == b.Rigid!.Mass && rebuilt)) ApplyMass(b);
    }

    private static Matrix4x4 ToBodyFrame(SceneObject owner, Vector3 centerOfMass) =>
        Matrix4x4.CreateTranslation(-owner.Position)
        * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(owner.Rotation))
        * Matrix4x4.CreateTranslation(-centerOfMass);

    /// <summary>
    /// Gives a fresh tree the old one's node table, emptied, for its own: the next scene finds the room the last
    /// one made.
    /// </summary>
    /// <remarks>
    /// PERF: a new table of a level's size is fresh memory, and its first use paid for every page of it (about
    /// 6 ms) and for a full collection; emptying the old one, already in memory, takes half a millisecond.
    /// Emptied, not kept as it is: its stale entries would hold the old scene's shapes and bodies.
    /// </remarks>
    private static void HandOverRoom(DynamicTree from, DynamicTree to)
    {
        if (TreeNodes?.GetValue(from) is not DynamicTree.Node[] old || TreeNodes.GetValue(to) is not DynamicTree.Node[] fresh) return;
        if (old.Length <= fresh.Length || to.Proxies.Count > 0) return;
        Array.Clear(old);
        // A swap, so the old tree shares nothing with the new one.
        TreeNodes.SetValue(to, old);
        TreeNodes.SetValue(from, fresh);
    }

    /// <summary>How many nodes the broad phase's tree has room for before it must grow (for tests).</summary>
    internal int BroadPhaseRoom => (TreeNodes?.GetValue(_world.DynamicTree) as DynamicTree.Node[])?.Length ?? 0;

    /// <summary>
    /// Makes room in the broad phase for this many more shapes, so a load that brings them on a few a frame
    /// never stops a frame to grow the tree's node table (its doubling to 262,144 nodes copied 8 MB into a
    /// new 16 MB table: 4.5 ms). The table grows to the size it would have grown to by itself.
    /// </summary>
    public void ReserveShapes(int count)
    {
        if (_disposed || count <= 0) return;
        var tree = _world.DynamicTree;
        if (TreeNodes?.GetValue(tree) is not DynamicTree.Node[] nodes)
        {
            _log.Write("physics: the broad phase's node table was not found; shapes are added without reserving room");
            return;
        }
        // A leaf and an inner node a shape, and some slack for moving bodies' reinsertions.
        long needed = 2L * (tree.Proxies.Count + (long)count) + 64;
        if (needed <= nodes.Length || needed > 1 << 30) return;
        var grown = new DynamicTree.Node[(int)BitOperations.RoundUpToPowerOf2((uint)needed)];
        Array.Copy(nodes, grown, nodes.Length);
        TreeNodes.SetValue(tree, grown);
    }

    /// <summary>
    /// Samples on a worker thread the hulls of the static convex colliders under root, as their bodies
    /// will be built, for objects that wait switched off and come on later (a hull costs about 0.6 ms of
    /// the frame that switches it on). One turned or scaled before then builds its hull as usual. The task ends
    /// when all are made; nothing needs to wait for it.
    /// </summary>
    public Task PrepareStaticHulls(SceneObject root)
    {
        if (_disposed) return Task.CompletedTask;
        var found = new List<ConvexCollider>();
        root.GetAllInChildren(found);
        var work = new List<(ConvexCollider Collider, Matrix4x4 Placement)>(found.Count);
        foreach (var c in found)
        {
            if (c.Points is null || HasRigidBodyUp(c.Owner)) continue;
            // The placement Rebuild hands a static body's own collider.
            work.Add((c, c.Owner.WorldMatrix * ToBodyFrame(c.Owner, Vector3.Zero)));
        }
        if (work.Count == 0) return Task.CompletedTask;
        return Task.Run(() => Parallel.ForEach(work, item => item.Collider.PrepareHull(item.Placement)));
    }

    private static bool HasRigidBodyUp(SceneObject owner)
    {
        for (var o = owner; o is not null; o = o.Parent)
            if (o.Get<RigidBody>() is not null) return true;
        return false;
    }

    private static void ApplyMaterial(PhysicsBody b)
    {
        float friction = 0f, restitution = 0f;
        bool solid = false;
        foreach (var c in b.Colliders)
        {
            if (c.IsTrigger) continue;
            solid = true;
            if (float.IsFinite(c.Friction)) friction = MathF.Max(friction, c.Friction);
            if (float.IsFinite(c.Restitution)) restitution = MathF.Max(restitution, c.Restitution);
        }
        if (!solid) return;
        b.Jitter.Friction = friction;
        b.Jitter.Restitution = Math.Clamp(restitution, 0f, 1f);
    }

    private void ApplyMass(PhysicsBody b)
    {
        float mass = b.Rigid!.Mass;
        b.InertiaMass = mass;
        try
        {
            // Trigger volumes weigh nothing: a pickup radius must not make a car hard to turn.
            if (b.HasTriggers && SolidInertia(b, out var inertia, out float volume)) b.Jitter.SetMassInertia(inertia * (mass / volume), mass, false);
            else b.Jitter.SetMassInertia(mass);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            _log.Write($"{b}: no usable inertia from its shapes ({e.Message}); using a sphere's");
            float i = 0.4f * mass;
            b.Jitter.SetMassInertia(new JSymmetricMatrix(i, 0f, 0f, i, 0f, i), mass, false);
        }
    }

    /// <summary>Inertia about the centre of mass at unit density, and the volume, of the solid shapes only.</summary>
    private static bool SolidInertia(PhysicsBody b, out JSymmetricMatrix inertia, out float volume)
    {
        inertia = JSymmetricMatrix.Zero;
        volume = 0f;
        foreach (var c in b.Colliders)
        {
            if (c.IsTrigger) continue;
            foreach (var s in c.Shapes)
            {
                s.CalculateMassInertia(out var shapeInertia, out _, out float shapeVolume);
                inertia += shapeInertia;
                volume += shapeVolume;
            }
        }
        return volume > 0f && float.IsFinite(volume);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }
}
