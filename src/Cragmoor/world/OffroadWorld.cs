using System.Diagnostics;
using Cragmoor.Platform.Physics;

namespace Cragmoor.World;

/// <summary>
/// The moor every driving scene shares: generated once per load, off the main thread, then placed
/// into a scene as terrain chunks, track ribbons, water, props and their colliders.
/// </summary>
public sealed class OffroadWorld
{
    public const int DefaultSeed = GeneratedWorld.DefaultSeed;

    // Render layers, so a camera can draw small things nearer than big ones.
    public const int SmallPropLayer = 8;
    public const int TreeLayer = 9;

    private OffroadWorld(GeneratedWorld generated, IReadOnlyList<PlacedMesh> chunks, IReadOnlyList<PlacedMesh> ribbons,
        MeshData collision, double milliseconds)
    {
        Generated = generated;
        Chunks = chunks;
        Ribbons = ribbons;
        Collision = collision;
        GenerationMilliseconds = milliseconds;
    }

    /// <summary>The ground, courses and props, before any mesh is made.</summary>
    public GeneratedWorld Generated { get; }
    public TerrainData Terrain => Generated.Terrain;
    public CourseRoutes Routes => Generated.Routes;
    public WorldLayout Layout => Generated.Layout;
    public PropMeshes Meshes => Generated.Meshes;
    public IReadOnlyList<PlacedMesh> Chunks { get; }
    public IReadOnlyList<PlacedMesh> Ribbons { get; }
    public MeshData Collision { get; }
    public double GenerationMilliseconds { get; }

    private static readonly object CacheGate = new();
    private static OffroadWorld? _cached;

    /// <summary>
    /// The world for a seed, generated on first use and kept for the run: it never changes once made,
    /// so a restart or the next level starts without generating it again.
    /// </summary>
    public static OffroadWorld Shared(int seed = DefaultSeed)
    {
        lock (CacheGate)
        {
            if (_cached is null || _cached.Terrain.Seed != seed) _cached = Generate(seed);
            return _cached;
        }
    }

    /// <summary>The heavy part of a load: pure data, safe on a worker thread.</summary>
    public static OffroadWorld Generate(int seed = DefaultSeed)
    {
        var watch = Stopwatch.StartNew();
        var generated = GeneratedWorld.Create(seed);
        var terrain = generated.Terrain;
        return new OffroadWorld(generated, terrain.BuildChunks(), terrain.BuildTrackSurfaces(), terrain.BuildCollisionMesh(),
            watch.Elapsed.TotalMilliseconds);
    }

    /// <summary>Sky, sun and fog of the moor.</summary>
    public static void SetWeather(Scene scene)
    {
        var env = scene.Environment;
        env.UiOnly = false;
        env.SkyTop = new Rgba(104, 146, 196);
        env.SkyHorizon = new Rgba(206, 214, 218);
        env.FogColor = new Rgba(196, 204, 210);
        env.FogStart = 100f;
        env.FogEnd = 390f;
        env.Ambient = new Rgba(104, 108, 118);
        env.SunColor = new Rgba(255, 242, 222);
        env.SunDirection = System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(-0.45f, -0.8f, 0.38f));
    }

    /// <summary>Places the world into a scene under one root object.</summary>
    public SceneObject Build(Scene scene)
    {
        SetWeather(scene);
        var root = scene.Create("World");

        var ground = scene.Create("Terrain", root);
        ground.Add<MeshCollider>(c => { c.Mesh = Collision; c.Surface = SurfaceKind.Grass; c.Friction = 0.9f; });
        ground.Add<TerrainSurfaceMap>(m => m.Terrain = Terrain);
        for (int i = 0; i < Chunks.Count; i++)
        {
            var chunk = scene.Create($"Chunk{i}", ground);
            chunk.Position = Chunks[i].Origin;
            var mesh = Chunks[i].Mesh;
            chunk.Add<MeshView>(v => { v.Mesh = mesh; v.CastsShadow = false; });
        }
        for (int i = 0; i < Ribbons.Count; i++)
        {
            var ribbon = scene.Create($"Track{i}", ground);
            ribbon.Position = Ribbons[i].Origin;
            var mesh = Ribbons[i].Mesh;
            ribbon.Add<MeshView>(v => { v.Mesh = mesh; v.CastsShadow = false; });
        }

        for (int i = 0; i < Terrain.Lakes.Count; i++)
        {
            var placed = Terrain.Lakes[i].BuildWaterMesh($"Lake{i}");
            var water = scene.Create($"Lake{i}", root);
            water.Position = placed.Origin;
            water.Add<MeshView>(v => { v.Mesh = placed.Mesh; v.CastsShadow = false; v.Color = new Rgba(255, 255, 255, 210); });
        }

        root.Add<SoundEmitter>();
        root.Add<LakeWater>(w => { w.Terrain = Terrain; w.splash = Cragmoor.Services.SoundLibrary.Splash; });

        // Props draw as a few merged meshes per region; each keeps its own collider, unscaled since
        // the collision data already carries the prop's size.
        // Fences, posts and saplings break rather than stop a vehicle dead.
        var props = scene.Create("Props", root);
        var colliders = scene.Create("PropColliders", root);
        var breakage = colliders.Add<PropBreakage>(b => { b.layout = Layout; b.meshes = Meshes; });
        AddBatches(scene, props, "Trees", TreeLayer, p => p.Kind is PropKind.PineTree or PropKind.BroadleafTree or PropKind.Boulder, breakage);
        AddBatches(scene, props, "Small", SmallPropLayer, p => p.Kind is PropKind.Rock or PropKind.FenceSection or PropKind.FencePost or PropKind.LogPile or PropKind.ConcreteBlock, breakage);
        AddBatches(scene, props, "Large", 0, p => p.Kind is PropKind.Ramp or PropKind.ConcretePad or PropKind.ConcreteBarrier, null);
        int n = 0;
        foreach (var p in Layout.Props)
        {
            var obj = AddPropCollider(scene, colliders, p, n);
            if (obj is not null && PropBreakage.GivesWay(p, out float breakSpeed, out _))
            {
                int index = n;
                obj.Add<BreakableProp>(b => { b.breakage = breakage; b.prop = index; b.breakSpeed = breakSpeed; });
            }
            n++;
        }
        return root;
    }

    private void AddBatches(Scene scene, SceneObject parent, string name, int layer, Func<PropPlacement, bool> include, PropBreakage? breakage)
    {
        var pieces = breakage is null ? null : new List<PropPiece>();
        var batches = PropBatcher.Build(Layout, Meshes, Terrain, name, include, pieces: pieces);
        if (breakage is not null) breakage.AddBatches(batches, pieces!);
        for (int i = 0; i < batches.Count; i++)
        {
            var obj = scene.Create($"{name}{i}", parent);
            obj.Position = batches[i].Origin;
            obj.Layer = layer;
            var mesh = batches[i].Mesh;
            obj.Add<MeshView>(v => { v.Mesh = mesh; v.CastsShadow = layer != 0; });
        }
    }

    private static SceneObject? AddPropCollider(Scene scene, SceneObject parent, PropPlacement p, int index)
    {
        var c = p.Collision;
        if (c.Shape == ColliderShape.None) return null;
        var obj = scene.Create($"{p.Kind}{index}", parent);
        obj.Position = p.Position;
        obj.Rotation = p.Rotation;
        if (p.IsConcrete) obj.Tag = MeshDamageTag;
        var surface = p.IsConcrete || p.Kind is PropKind.Ramp ? SurfaceKind.Track : SurfaceKind.Rock;
        switch (c.Shape)
        {
            case ColliderShape.Box:
                obj.Add<BoxCollider>(b => { b.Center = c.Center; b.Size = c.Size; b.Surface = surface; });
                break;
            case ColliderShape.Sphere:
                obj.Add<SphereCollider>(s => { s.Center = c.Center; s.Radius = c.Radius; s.Surface = surface; });
                break;
            case ColliderShape.Capsule:
                obj.Add<CapsuleCollider>(s => { s.Center = c.Center; s.Radius = c.Radius; s.Height = c.Height; s.Surface = surface; });
                break;
            case ColliderShape.Convex when c.Points is { Count: > 3 }:
                var points = c.Points.ToArray();
                obj.Add<ConvexCollider>(s => { s.Points = points; s.Surface = surface; });
                break;
        }
        return obj;
    }

    private const string MeshDamageTag = Cragmoor.Vehicle.MeshDamage.ConcreteTag;
}
