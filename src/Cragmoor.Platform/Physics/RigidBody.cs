using System.Numerics;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Physics;

/// <summary>
/// A simulated body, one per scene object. Colliders on its object and on descendants without their own
/// RigidBody make its shape. The physics step writes its pose back to the object; moving the object from
/// a script moves the body too, keeping its velocity (use Teleport to stop it as well).
/// </summary>
public sealed class RigidBody : Attachment
{
    private BodyKind _kind;
    private float _mass = 1f;
    private Vector3 _centerOfMass;
    private bool _useGravity = true;
    private float _linearDamping;
    private float _angularDamping = 0.3f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _neverSleeps;
    private bool _warnedBadForce;

    /// <summary>A body at rest with the same kind, mass and settings.</summary>
    protected internal override Attachment? CopySettings() => new RigidBody
    {
        _kind = _kind,
        _mass = _mass,
        _centerOfMass = _centerOfMass,
        _useGravity = _useGravity,
        _linearDamping = _linearDamping,
        _angularDamping = _angularDamping,
        _neverSleeps = _neverSleeps,
    };

    public BodyKind Kind
    {
        get => _kind;
        set
        {
            if (_kind == value) return;
            _kind = value;
            if (Body is not null) Context.Physics.OnKindChanged(this);
        }
    }

    /// <summary>Kinematic bodies follow their object's transform and push dynamic bodies out of the way.</summary>
    public bool FollowsTransform
    {
        get => _kind == BodyKind.Kinematic;
        set => Kind = value ? BodyKind.Kinematic : BodyKind.Dynamic;
    }

    /// <summary>Kilograms; kept when the shape changes.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Owner?.Context.Log.Write($"RigidBody on '{Owner.Name}': mass {value} is unusable; keeping {_mass}");
                return;
            }
            _mass = value;
            if (Body is not null) Context.Physics.OnMassChanged(this);
        }
    }

    /// <summary>Center of mass in the object's local frame (unscaled); vehicles lower it for stability.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (!JitterConvert.IsFinite(value)) return;
            _centerOfMass = value;
            if (Body is not null) Context.Physics.OnCenterOfMassChanged(this);
        }
    }

    public bool HasGravity
    {
        get => _useGravity;
        set { _useGravity = value; Body?.ApplySettings(); }
    }

    /// <summary>Share of linear velocity lost per second (0 keeps it all).</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = float.IsFinite(value) ? Math.Max(0f, value) : 0f; Body?.ApplySettings(); }
    }

    /// <summary>Share of angular velocity lost per second; a little by default, so rolling things come to rest.</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = float.IsFinite(value) ? Math.Max(0f, value) : 0f; Body?.ApplySettings(); }
    }

    /// <summary>World-space velocity of the centre of mass (m/s).</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? b.Velocity : _velocity;
        set
        {
            if (!JitterConvert.IsFinite(value)) return;
            _velocity = value;
            Body?.SetLinearVelocity(value);
        }
    }

    /// <summary>World-space angular velocity (rad/s, axis times rate).</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? b.AngularVelocity : _angularVelocity;
        set
        {
            if (!JitterConvert.IsFinite(value)) return;
            _angularVelocity = value;
            Body?.SetAngularVelocity(value);
        }
    }

    /// <summary>Keeps the body awake at rest (the player's vehicle).</summary>
    public bool NeverSleeps
    {
        get => _neverSleeps;
        set { _neverSleeps = value; Body?.ApplySettings(); }
    }

    /// <summary>True while the body sleeps (at rest and skipped by the solver).</summary>
    public bool IsSleeping => Body is { } b && !b.IsAwake;

    /// <summary>The pose between the last two physics steps at the system's interpolation point, for drawing.</summary>
    public Vector3 InterpolatedPosition => Body is { } b ? Vector3.Lerp(b.PreviousPosition, b.CurrentPosition, Context.Physics.Interpolation) : Owner.Position;

    public Quaternion InterpolatedRotation => Body is { } b ? Quaternion.Slerp(b.PreviousRotation, b.CurrentRotation, Context.Physics.Interpolation) : Owner.Rotation;

    internal PhysicsBody? Body { get; set; }
    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;
    internal bool HasPendingForce;

    /// <summary>Force in newtons through the centre of mass, for the next physics step only.</summary>
    public void AddForce(Vector3 force)
    {
        if (!Usable(force)) return;
        PendingForce += force;
        HasPendingForce = true;
    }

    /// <summary>Force at a world point (it also turns the body), for the next physics step only.</summary>
    public void AddForceAt(Vector3 force, Vector3 worldPoint)
    {
        if (!Usable(force) || !Usable(worldPoint)) return;
        PendingForce += force;
        PendingTorque += Vector3.Cross(worldPoint - MassCenterInWorld, force);
        HasPendingForce = true;
    }

    /// <summary>Torque in newton-metres (world axes), for the next physics step only.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (!Usable(torque)) return;
        PendingTorque += torque;
        HasPendingForce = true;
    }

    /// <summary>Changes the velocity at once (newton-seconds).</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (!Usable(impulse)) return;
        Live()?.ApplyImpulse(impulse, null);
    }

    public void AddImpulseAt(Vector3 impulse, Vector3 worldPoint)
    {
        if (!Usable(impulse) || !Usable(worldPoint)) return;
        Live()?.ApplyImpulse(impulse, worldPoint);
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 PointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - MassCenterInWorld);

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 MassCenterInWorld => Body is { } b ? b.Position : Owner.Position + Vector3.Transform(_centerOfMass, Owner.Rotation);

    /// <summary>Moves object and body at once, without sweeping through what lies between.</summary>
    public void Teleport(Vector3 position, Quaternion rotation, bool keepVelocity = false)
    {
        if (!Usable(position) || !JitterConvert.IsFinite(rotation)) return;
        Owner.Position = position;
        Owner.Rotation = rotation;
        if (!keepVelocity) ClearMotion();
        Body?.Teleport(keepVelocity);
    }

    /// <summary>Stops the body dead: no velocity, no pending forces.</summary>
    public void Freeze()
    {
        ClearMotion();
        Body?.SetLinearVelocity(Vector3.Zero);
        Body?.SetAngularVelocity(Vector3.Zero);
    }

    private void ClearMotion()
    {
        _velocity = _angularVelocity = Vector3.Zero;
        PendingForce = PendingTorque = Vector3.Zero;
        HasPendingForce = false;
    }

    /// <summary>Velocities remembered while the body is out of the world (inactive object), restored when it returns.</summary>
    internal void RememberMotion(Vector3 velocity, Vector3 angularVelocity)
    {
        _velocity = velocity;
        _angularVelocity = angularVelocity;
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    private PhysicsBody? Live() => IsActivated ? Body ?? Context.Physics.Realize(this) : null;

    private bool Usable(Vector3 v)
    {
        if (JitterConvert.IsFinite(v)) return true;
        if (!_warnedBadForce && Owner is not null)
        {
            _warnedBadForce = true;
            Owner.Context.Log.Write($"RigidBody on '{Owner.Name}': ignoring a non-finite force, impulse or point");
        }
        return false;
    }

    /// <summary>Unregistered during a scene's teardown: the physics system drops it with the rest at the end.</summary>
    internal bool Leaving { get; set; }

    internal override void RaiseActivated() => Context.Physics.Register(this);
    internal override void RaiseDeactivated() => Context.Physics.Unregister(this);
}
