using System.Numerics;
using Cragmoor.Platform.Physics;

namespace Cragmoor.World;

/// <summary>
/// Breaks props that give way: the collider goes, the prop's piece of its merged region mesh is folded
/// away, and a loose copy of it tumbles off the vehicle, which keeps most of its speed. The few newest
/// pieces stay lying about; older ones are cleared. The batches are shared by every scene built from the
/// same moor, so a batch is copied for this scene the first time one of its props breaks.
/// </summary>
public sealed class PropBreakage : Script
{
    public const int MaxLoosePieces = 12;

    public WorldLayout? layout;
    public PropMeshes? meshes;

    private readonly List<MeshView> _batches = new();
    private readonly List<bool> _copied = new();
    private readonly Dictionary<int, (int Batch, int First, int Count)> _where = new();
    private readonly Queue<SceneObject> _loose = new();

    public int BrokenCount { get; private set; }

    /// <summary>Which props can break, how fast a hit breaks them (m/s) and how much speed the vehicle keeps.</summary>
    public static bool GivesWay(PropPlacement p, out float breakSpeed, out float keep)
    {
        switch (p.Kind)
        {
            case PropKind.FenceSection:
            case PropKind.FencePost:
                breakSpeed = 3.5f;
                keep = 0.9f;
                return true;
            case PropKind.PineTree or PropKind.BroadleafTree when p.Scale.X < SmallTreeScale:
                breakSpeed = 6f;
                keep = 0.75f;
                return true;
            default:
                breakSpeed = 0f;
                keep = 1f;
                return false;
        }
    }

    /// <summary>Trees scaled below this are saplings that snap; bigger ones stand.</summary>
    public const float SmallTreeScale = 0.95f;

    /// <summary>Records the views drawing a set of merged batches and where each prop's vertices went in them.</summary>
    public void AddBatches(IReadOnlyList<MeshView> batches, IReadOnlyList<PropPiece> pieces)
    {
        int offset = _batches.Count;
        foreach (var b in batches)
        {
            _batches.Add(b);
            _copied.Add(false);
        }
        foreach (var p in pieces) _where[p.Prop] = (p.Batch + offset, p.FirstVertex, p.VertexCount);
    }

    public void Break(BreakableProp prop, Contact contact)
    {
        if (layout is null || prop.prop < 0 || prop.prop >= layout.Props.Count) return;
        var placement = layout.Props[prop.prop];
        GivesWay(placement, out _, out float keep);
        prop.Owner.SetSwitchedOn(false);
        Hide(prop.prop);
        BrokenCount++;

        // The solver has already taken the hit out of the vehicle this step; give most of it back.
        var vehicle = contact.Other.Get<RigidBody>();
        var before = contact.RelativeVelocity;
        if (vehicle is not null)
        {
            var now = vehicle.Velocity;
            var kept = new Vector3(before.X * keep, now.Y, before.Z * keep);
            if (new Vector2(kept.X, kept.Z).LengthSquared() > new Vector2(now.X, now.Z).LengthSquared()) vehicle.Velocity = kept;
        }
        Log.Write($"{placement.Kind} broken at {before.Length() * 3.6f:F0} km/h");
        Loosen(placement, before);
    }

    private void Hide(int index)
    {
        if (!_where.TryGetValue(index, out var at)) return;
        var view = _batches[at.Batch];
        if (view.Mesh is null) return;
        if (!_copied[at.Batch])
        {
            // The shared batch stays whole for the next scene built from this moor.
            view.Mesh = view.Mesh.Copy();
            _copied[at.Batch] = true;
        }
        var mesh = view.Mesh;
        var positions = mesh.Positions;
        // Every vertex onto one point: its triangles vanish without touching the batch's layout.
        var p = positions[at.First];
        for (int i = at.First; i < at.First + at.Count; i++) positions[i] = p;
        mesh.MarkChanged();
    }

    private void Loosen(PropPlacement placement, Vector3 push)
    {
        if (meshes is null) return;
        var c = placement.Collision;
        var loose = Owner.Scene.Create($"Loose{placement.Kind}", Owner);
        loose.Position = placement.Position;
        loose.Rotation = placement.Rotation;
        loose.Layer = OffroadWorld.SmallPropLayer;
        var look = Owner.Scene.Create("Look", loose);
        look.LocalScale = placement.Scale;
        var mesh = meshes.Get(placement);
        look.Add<MeshView>(v => v.Mesh = mesh);
        look.Layer = OffroadWorld.SmallPropLayer;
        bool tree = placement.Kind is PropKind.PineTree or PropKind.BroadleafTree;
        var size = c.Shape == ColliderShape.Box ? c.Size : new Vector3(c.Radius * 2f, c.Height, c.Radius * 2f);
        var centre = c.Center;
        loose.Add<RigidBody>(b => { b.Mass = tree ? 120f : 35f; b.CenterOfMass = centre; });
        loose.Add<BoxCollider>(b => { b.Offset = centre; b.Size = size; b.Surface = SurfaceKind.Grass; });
        var flat = new Vector3(push.X, 0f, push.Z);
        var body = loose.Get<RigidBody>()!;
        body.Velocity = flat * 0.6f + new Vector3(0f, 1.5f, 0f);
        // Tipped over away from the vehicle.
        var axis = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, flat)) : Vector3.UnitX;
        body.AngularVelocity = axis * (tree ? 1.5f : 4f);
        _loose.Enqueue(loose);
        while (_loose.Count > MaxLoosePieces) _loose.Dequeue().Destroy();
    }
}
