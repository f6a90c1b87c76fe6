using System.Numerics;
using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Scenes;
using Jitter2.Collision.Shapes;

namespace Cragmoor.Platform.Physics;

/// <summary>
/// Collision geometry on a scene object. It belongs to the nearest RigidBody on its object or up its
/// parents; with none, its object is static geometry. Its object's world scale is baked into the shape.
/// </summary>
public abstract class Collider : Attachment
{
    private bool _overlapOnly;
    private Vector3 _offset;
    private float _friction = 0.8f;
    private float _restitution;

    /// <summary>Reports entries and exits to scripts and pushes nothing.</summary>
    public bool OverlapOnly
    {
        get => _overlapOnly;
        set
        {
            if (_overlapOnly == value) return;
            _overlapOnly = value;
            if (IsActivated) Context.Physics.OnTriggerFlagChanged(this);
        }
    }

    /// <summary>Offset of the shape in its object's local space.</summary>
    public Vector3 Offset
    {
        get => _offset;
        set { _offset = value; ShapeChanged(); }
    }

    /// <summary>A body with several colliders uses the highest friction and bounce among them.</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = value; if (IsActivated) PhysicsSystem.OnMaterialChanged(this); }
    }

    /// <summary>0 (no bounce) to 1.</summary>
    public float Restitution
    {
        get => _restitution;
        set { _restitution = value; if (IsActivated) PhysicsSystem.OnMaterialChanged(this); }
    }

    public SurfaceKind Surface { get; set; } = SurfaceKind.Default;

    /// <summary>The body this collider's shapes are part of, once the physics system has placed it.</summary>
    internal PhysicsBody? Body { get; set; }

    /// <summary>This collider's shapes in its body, from the last build.</summary>
    internal List<RigidBodyShape> Shapes { get; } = new();

    /// <summary>
    /// Makes this collider's shapes. placement takes points from this object's local space into the body's
    /// frame (centre of mass at the origin), scale included. staticBody: the body never moves.
    /// </summary>
    internal abstract void BuildShapes(in Matrix4x4 placement, bool staticBody, List<RigidBodyShape> into, DebugLog log);

    /// <summary>The settings every collider shares, onto a fresh copy.</summary>
    protected T CopyCommon<T>(T copy) where T : Collider
    {
        copy._overlapOnly = _overlapOnly;
        copy._offset = _offset;
        copy._friction = _friction;
        copy._restitution = _restitution;
        copy.Surface = Surface;
        return copy;
    }

    /// <summary>Geometry changed: rebuild this collider's body before the next step.</summary>
    protected void ShapeChanged()
    {
        if (IsActivated) Context.Physics.OnColliderChanged(this);
    }

    /// <summary>Unregistered during a scene's teardown: the physics system drops it with the rest at the end.</summary>
    internal bool Leaving { get; set; }

    internal override void RaiseActivated() => Context.Physics.Register(this);
    internal override void RaiseDeactivated() => Context.Physics.Unregister(this);

    internal void Warn(DebugLog log, string message) => log.Write($"{GetType().Name} on '{Owner?.Name}': {message}");
}
