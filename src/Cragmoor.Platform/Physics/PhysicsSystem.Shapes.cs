using System.Numerics;
using Cragmoor.Platform.Scenes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cragmoor.Platform.Physics;

// A body's shapes, material and mass, built from its colliders.
public sealed partial class PhysicsSystem
{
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
        if (isStatic) _staticShapesBuilt += _shapeScratch.Count;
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
    /// Samples on a worker thread the hulls of the static convex colliders under root, as their bodies
    /// will be built, for objects that wait switched off and come on later (sampling a hull is a cost the
    /// frame that switches it on would feel; docs/performance.md). One turned or scaled before then builds
    /// its hull as usual. The task ends when all are made; nothing needs to wait for it.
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
            if (c.OverlapOnly) continue;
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
            if (c.OverlapOnly) continue;
            foreach (var s in c.Shapes)
            {
                s.CalculateMassInertia(out var shapeInertia, out _, out float shapeVolume);
                inertia += shapeInertia;
                volume += shapeVolume;
            }
        }
        return volume > 0f && float.IsFinite(volume);
    }
}
