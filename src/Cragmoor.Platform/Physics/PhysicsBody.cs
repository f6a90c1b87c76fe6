using System.Numerics;
using Cragmoor.Platform.Scenes;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Cragmoor.Platform.Physics;

/// <summary>
/// One body in the Jitter world: a RigidBody attachment's, or the static geometry of an object that has
/// colliders and no RigidBody up its chain. Poses here are the scene object's (centre of mass removed).
/// </summary>
internal sealed class PhysicsBody
{
    private Dictionary<RigidBodyShape, Collider>? _shapeOwners;

    public PhysicsBody(int id, SceneObject owner, RigidBody? rigid, JRigidBody jitter, float fixedStep)
    {
        Id = id;
        Owner = owner;
        Rigid = rigid;
        Jitter = jitter;
        FixedStep = fixedStep;
        jitter.Tag = this;
    }

    public int Id { get; }
    public SceneObject Owner { get; }
    public RigidBody? Rigid { get; }
    public JRigidBody Jitter { get; private set; }
    private float FixedStep { get; }

    public List<Collider> Colliders { get; } = new();
    public bool ShapesDirty { get; set; }

    /// <summary>Goes with the scene being torn down; the physics system drops it with the rest at the end.</summary>
    public bool Leaving { get; set; }

    /// <summary>The mass the body's inertia was last worked out for (NaN before the first time).</summary>
    public float InertiaMass { get; set; } = float.NaN;

    /// <summary>Shapes were last built for a body that never moves (triangle meshes, not hulls).</summary>
    public bool BuiltStatic { get; set; }

    public bool HasTriggers { get; private set; }

    /// <summary>Position in the physics system's body list.</summary>
    public int Index { get; set; }

    /// <summary>The object's pose when last looked at; a difference means a script moved it.</summary>
    public Vector3 SeenPosition;
    public Quaternion SeenRotation;

    public Vector3 PreviousPosition, CurrentPosition;
    public Quaternion PreviousRotation, CurrentRotation;

    /// <summary>A kinematic body heading for the pose a script gave its object, over this many more steps.</summary>
    public bool PoseDriven;
    public int DriveStepsLeft;

    public BodyKind Kind => Rigid?.Kind ?? BodyKind.Static;
    public Vector3 CenterOfMass => Rigid?.CenterOfMass ?? Vector3.Zero;

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 Position => Jitter.Position.ToNumerics();

    public bool IsAwake => Kind != BodyKind.Static && Jitter.IsActive;

    public Vector3 Velocity => Kind == BodyKind.Static ? Vector3.Zero : Jitter.Velocity.ToNumerics();
    public Vector3 AngularVelocity => Kind == BodyKind.Static ? Vector3.Zero : Jitter.AngularVelocity.ToNumerics();

    public Collider? ColliderOf(RigidBodyShape shape)
    {
        if (Colliders.Count == 1) return Colliders[0];
        return _shapeOwners is not null && _shapeOwners.TryGetValue(shape, out var c) ? c : null;
    }

    /// <summary>The trigger collider a shape belongs to, or null for solid shapes. Safe from the narrow phase's threads.</summary>
    public Collider? TriggerOf(RigidBodyShape shape)
    {
        if (!HasTriggers) return null;
        var c = ColliderOf(shape);
        return c is { OverlapOnly: true } ? c : null;
    }

    /// <summary>Records which collider owns which shape, after a rebuild.</summary>
    public void IndexShapes()
    {
        RefreshTriggerFlag();
        if (Colliders.Count <= 1) { _shapeOwners = null; return; }
        _shapeOwners ??= new Dictionary<RigidBodyShape, Collider>();
        _shapeOwners.Clear();
        foreach (var c in Colliders)
            foreach (var s in c.Shapes) _shapeOwners[s] = c;
    }

    private void RefreshTriggerFlag()
    {
        bool triggers = false;
        foreach (var c in Colliders) triggers |= c.OverlapOnly;
        HasTriggers = triggers;
    }

    /// <summary>
    /// Carries this body over to a body of another world: the same pose, motion and settings, no shapes yet
    /// (the caller rebuilds them, since a shape belongs to one body).
    /// </summary>
    public void MoveTo(JRigidBody next)
    {
        var old = Jitter;
        next.MotionType = old.MotionType;
        next.Position = old.Position;
        next.Orientation = old.Orientation;
        if (Kind != BodyKind.Static)
        {
            next.Velocity = old.Velocity;
            next.AngularVelocity = old.AngularVelocity;
            // Jitter works out the next step's gravity and forces at the end of a step: without them a body
            // carried over would float for one step.
            next.Data.DeltaVelocity = old.Data.DeltaVelocity;
            next.Data.DeltaAngularVelocity = old.Data.DeltaAngularVelocity;
        }
        Jitter = next;
        next.Tag = this;
        ApplySettings();
        foreach (var c in Colliders) c.Shapes.Clear();
        ShapesDirty = true;
        InertiaMass = float.NaN;
    }

    /// <summary>Gravity, damping and sleep settings from the RigidBody attachment.</summary>
    public void ApplySettings()
    {
        if (Rigid is null) return;
        Jitter.AffectedByGravity = Rigid.HasGravity;
        // Our damping is a rate per second; Jitter's is a share lost per step.
        Jitter.Damping = (PerStep(Rigid.LinearDamping), PerStep(Rigid.AngularDamping));
        Jitter.DeactivationTime = Rigid.NeverSleeps ? TimeSpan.MaxValue : TimeSpan.FromSeconds(1);
        if (Rigid.NeverSleeps && Kind != BodyKind.Static) Jitter.SetActivationState(true);
    }

    private float PerStep(float rate) => Math.Clamp(1f - MathF.Exp(-rate * FixedStep), 0f, 1f);

    public void SetLinearVelocity(Vector3 v)
    {
        if (Kind == BodyKind.Static) return;
        PoseDriven = false;
        Jitter.Velocity = v.ToJitter();
    }

    public void SetAngularVelocity(Vector3 w)
    {
        if (Kind == BodyKind.Static) return;
        PoseDriven = false;
        Jitter.AngularVelocity = w.ToJitter();
    }

    public void ApplyImpulse(Vector3 impulse, Vector3? worldPoint)
    {
        if (Kind != BodyKind.Dynamic) return;
        var j = impulse.ToJitter();
        if (worldPoint is { } p) Jitter.ApplyImpulse(j, p.ToJitter());
        else Jitter.ApplyImpulse(j);
    }

    /// <summary>Puts the body where its object is now, with no interpolation across the jump.</summary>
    public void Teleport(bool keepVelocity)
    {
        var pos = Owner.Position;
        var rot = Owner.Rotation;
        PlaceAt(pos, rot);
        PreviousPosition = CurrentPosition = pos;
        PreviousRotation = CurrentRotation = rot;
        PoseDriven = false;
        if (!keepVelocity && Kind != BodyKind.Static)
        {
            Jitter.Velocity = default;
            Jitter.AngularVelocity = default;
        }
    }

    /// <summary>Moves the Jitter body to an object pose and remembers it as seen.</summary>
    public void PlaceAt(Vector3 position, Quaternion rotation)
    {
        Jitter.Position = (position + Vector3.Transform(CenterOfMass, rotation)).ToJitter();
        Jitter.Orientation = rotation.ToJitter();
        SeenPosition = position;
        SeenRotation = rotation;
    }

    /// <summary>Applies this step's accumulated force and torque as impulses, so they act on this very step.</summary>
    public void ApplyPendingForce(float dt)
    {
        var rb = Rigid!;
        var force = rb.PendingForce;
        var torque = rb.PendingTorque;
        rb.PendingForce = rb.PendingTorque = Vector3.Zero;
        rb.HasPendingForce = false;
        if (Kind != BodyKind.Dynamic) return;
        if (force != Vector3.Zero) Jitter.ApplyImpulse((force * dt).ToJitter());
        if (torque != Vector3.Zero)
        {
            // Angular impulse through the inverse inertia, turned into the body's frame and back.
            var rot = Jitter.Orientation.ToNumerics();
            var local = Vector3.Transform(torque * dt, Quaternion.Conjugate(rot)).ToJitter();
            var inertia = Jitter.InverseInertia;
            var change = Jitter2.LinearMath.JVector.Transform(local, inertia).ToNumerics();
            Jitter.AngularVelocity += Vector3.Transform(change, rot).ToJitter();
            if (!Jitter.IsActive) Jitter.SetActivationState(true);
        }
    }

    public static MotionType MotionOf(BodyKind kind) => kind switch
    {
        BodyKind.Kinematic => MotionType.Kinematic,
        BodyKind.Static => MotionType.Static,
        _ => MotionType.Dynamic,
    };

    public override string ToString() => $"body {Id} of '{Owner.Name}' ({Kind})";
}
