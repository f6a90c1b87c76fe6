using System.Numerics;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Physics;

namespace Cragmoor.Vehicle;

/// <summary>
/// Dents the vehicle's meshes where it hits things (never on "Concrete"): vertices near the contact
/// move by an amount that grows with the impact and falls off with distance, and the body's mesh
/// collider is rebuilt from the dented mesh.
/// </summary>
public sealed class MeshDamage : Script
{
    public const string ConcreteTag = "Concrete";

    public float maxMoveDelta = 1.0f;
    public float maxCollisionStrength = 50.0f;
    public float YforceDamp = 0.1f;
    public float demolutionRange = 0.5f;
    public float impactDirManipulator;
    public MeshView[] optionalMeshList = Array.Empty<MeshView>();
    public SoundEmitter? hardCrashSound;
    public SoundEmitter? lowCrashSound;
    private MeshView[] meshfilters = Array.Empty<MeshView>();
    private float sqrDemRange;
    private Vector3 _colliderCenter;
    private float _colliderFriction = 0.8f;
    private float _colliderRestitution;
    private SurfaceKind _colliderSurface = SurfaceKind.Default;

    protected override void OnFirstFrame()
    {
        if (optionalMeshList.Length > 0) meshfilters = optionalMeshList;
        else
        {
            var found = new List<MeshView>();
            CollectActive(Owner, found);
            meshfilters = found.ToArray();
        }
        // Each object dents its own copy, never the mesh it shares with others.
        foreach (var f in meshfilters)
            if (f?.Mesh is { } shared) f.Mesh = shared.Copy();
        sqrDemRange = demolutionRange * demolutionRange;
        // A rebuilt collider sits where the scene put the first one, of the same material.
        if (Owner.Get<MeshCollider>() is { } first) Remember(first);
    }

    private static void CollectActive(SceneObject obj, List<MeshView> into)
    {
        foreach (var a in obj.Attachments)
            if (a is MeshView v) into.Add(v);
        for (int i = 0; i < obj.ChildCount; i++)
        {
            var child = obj.Child(i);
            if (child.IsLive) CollectActive(child, into);
        }
    }

    protected override void OnCollisionStarted(Contact contact)
    {
        if (contact.Other.Tag == ConcreteTag) return;
        var old = Owner.Get<MeshCollider>();
        if (old is not null)
        {
            Remember(old);
            Owner.Remove(old);
        }
        Log.Write("Collision Entered");
        if (contact.PointCount == 0)
        {
            // No point to dent around: keep the shape and rebuild the collider as it was.
            AddCollider();
            return;
        }
        var v = contact.RelativeVelocity;
        v.Y *= YforceDamp;
        var p = contact.Points[0];
        var n = contact.Normals[0];
        var u = Owner.Position - p;
        u = u.LengthSquared() > 1e-12f ? Vector3.Normalize(u) : Vector3.Zero;
        float strength = v.Length() * Vector3.Dot(n, u);
        float force = Math.Clamp(strength / maxCollisionStrength, 0f, 1f);
        OnMeshForce(p, force);
    }

    public void OnMeshForce(Vector4 originPosAndForce) =>
        OnMeshForce(new Vector3(originPosAndForce.X, originPosAndForce.Y, originPosAndForce.Z), originPosAndForce.W);

    public void OnMeshForce(Vector3 originPos, float force)
    {
        force = Math.Clamp(force, 0f, 1f);
        var own = Owner;
        var s = own.LocalScale;
        var ownPos = own.Position;
        var toLocal = Quaternion.Inverse(own.Rotation);
        foreach (var f in meshfilters)
        {
            var mesh = f?.Mesh;
            if (mesh is null) continue;
            var fPos = f!.Owner.Position;
            var fRot = f.Owner.Rotation;
            var vertices = mesh.Positions;
            bool moved = false;
            for (int i = 0; i < vertices.Length; i++)
            {
                var x = vertices[i];
                var w = fPos + Vector3.Transform(new Vector3(x.X * s.X, x.Y * s.Y, x.Z * s.Z), fRot);
                var d = w - originPos;
                float dd = d.LengthSquared();
                if (!(dd < sqrDemRange)) continue;
                float fall = Math.Clamp(dd / sqrDemRange, 0f, 1f);
                var h = new Vector3(ownPos.X - w.X, 0f, ownPos.Z - w.Z);
                var dir = Vectors.Slerp(d, h, impactDirManipulator);
                float len = dir.Length();
                if (len < 1e-12f) continue;
                dir /= len;
                float delta = maxMoveDelta * force * (1f - fall);
                vertices[i] = x + Vector3.Transform(dir * delta, toLocal);
                moved = true;
            }
            if (moved) mesh.MarkChanged();
            mesh.RefreshBounds();
        }
        AddCollider();
    }

    private void AddCollider()
    {
        // Replace, never stack: a direct call (no collision first) would otherwise pile up colliders.
        var stale = Owner.Get<MeshCollider>();
        if (stale is not null)
        {
            Remember(stale);
            Owner.Remove(stale);
        }
        var own = Owner.Get<MeshView>()?.Mesh;
        // The body mesh sits on a child at the vehicle's origin; without a mesh of its own the
        // collider takes the first dented mesh.
        var mesh = own ?? (meshfilters.Length > 0 ? meshfilters[0]?.Mesh : null);
        var center = _colliderCenter;
        float friction = _colliderFriction, restitution = _colliderRestitution;
        var surface = _colliderSurface;
        Owner.Add<MeshCollider>(m =>
        {
            m.Mesh = mesh;
            m.Offset = center;
            m.Friction = friction;
            m.Restitution = restitution;
            m.Surface = surface;
        });
    }

    private void Remember(MeshCollider c)
    {
        _colliderCenter = c.Offset;
        _colliderFriction = c.Friction;
        _colliderRestitution = c.Restitution;
        _colliderSurface = c.Surface;
    }
}
