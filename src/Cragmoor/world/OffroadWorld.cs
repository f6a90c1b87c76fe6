using System.Diagnostics;
using System.Numerics;
using Cragmoor.Platform.Mathematics;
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

    // The ground collider and the prop colliders come in this many tiles a side, switched on a tile a frame:
    // each costs the physics world a few milliseconds to take in.
    private const int GroundTilesPerSide = 16;
    private const int TilesPerSide = 8;
    // Ground this near the start is there from the first step, wherever the start falls on a tile.
    private const float StartReach = 12f;

    private OffroadWorld(GeneratedWorld generated, IReadOnlyList<PlacedMesh> chunks, IReadOnlyList<PlacedMesh> ribbons,
        MeshData collision, double milliseconds)
    {
        Generated = generated;
        Chunks = chunks;
        Ribbons = ribbons;
        Collision = collision;
        // Everything a build needs, made here off the main thread so the build itself stays short.
        CollisionTiles = World.CollisionTiles.Split(collision, generated.Terrain.Min, generated.Terrain.Size, GroundTilesPerSide);
        // Their triangles too: a tile that comes on after a load then only makes its shapes (docs/performance.md).
        Parallel.ForEach(CollisionTiles, MeshCollider.PrepareTriangles);
        Waters = generated.Terrain.Lakes.Select((lake, i) => lake.BuildWaterMesh($"Lake{i}")).ToArray();
        var treePieces = new List<PropPiece>();
        var smallPieces = new List<PropPiece>();
        TreeBatches = PropBatcher.Build(Layout, Meshes, Terrain, "Trees", p => p.Kind is PropKind.PineTree or PropKind.BroadleafTree or PropKind.Boulder,
            pieces: treePieces);
        SmallBatches = PropBatcher.Build(Layout, Meshes, Terrain, "Small", p => p.Kind is PropKind.Rock or PropKind.FenceSection or PropKind.FencePost or PropKind.LogPile or PropKind.ConcreteBlock,
            pieces: smallPieces);
        TreePieces = treePieces;
        SmallPieces = smallPieces;
        LargeBatches = PropBatcher.Build(Layout, Meshes, Terrain, "Large", p => p.Kind is PropKind.Ramp or PropKind.ConcretePad or PropKind.ConcreteBarrier);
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

    /// <summary>The ground collider cut into square tiles, in world coordinates.</summary>
    public IReadOnlyList<MeshData> CollisionTiles { get; }

    /// <summary>The ground's triangles and the props' colliders: the shapes this world brings into physics.</summary>
    private int CollisionShapeCount => CollisionTiles.Sum(t => t.TriangleCount) + Layout.Props.Count;
    public IReadOnlyList<PlacedMesh> Waters { get; }
    public IReadOnlyList<PlacedMesh> TreeBatches { get; }
    public IReadOnlyList<PlacedMesh> SmallBatches { get; }
    public IReadOnlyList<PlacedMesh> LargeBatches { get; }

    /// <summary>Where each breakable prop's vertices sit in the tree and small-prop batches.</summary>
    public IReadOnlyList<PropPiece> TreePieces { get; }
    public IReadOnlyList<PropPiece> SmallPieces { get; }
    public double GenerationMilliseconds { get; private set; }

    private OffroadWorld WithMilliseconds(double milliseconds)
    {
        GenerationMilliseconds = milliseconds;
        return this;
    }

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

    private static Task? _ahead;

    /// <summary>
    /// Starts generating the default world on a worker thread, once per run, so the first drive's load
    /// finds it made: a screen that leads to driving calls this when it opens.
    /// </summary>
    public static void GenerateAhead()
    {
        // A world being made holds the gate for its whole build: then one is on its way already, and the main
        // thread must not wait for it.
        if (!Monitor.TryEnter(CacheGate)) return;
        try
        {
            if (_cached is not null || _ahead is not null) return;
            _ahead = Task.Run(() => Shared());
        }
        finally
        {
            Monitor.Exit(CacheGate);
        }
    }

    /// <summary>The heavy part of a load: pure data, safe on a worker thread.</summary>
    public static OffroadWorld Generate(int seed = DefaultSeed)
    {
        var watch = Stopwatch.StartNew();
        var generated = GeneratedWorld.Create(seed);
        var terrain = generated.Terrain;
        var world = new OffroadWorld(generated, terrain.BuildChunks(), terrain.BuildTrackSurfaces(), terrain.BuildCollisionMesh(), 0);
        return world.WithMilliseconds(watch.Elapsed.TotalMilliseconds);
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

    /// <summary>
    /// Places the world into a scene under one root object. Colliders come in tiles: the tile around
    /// <paramref name="around"/> (the free-drive start when not given) at once, the rest a tile a frame.
    /// </summary>
    public SceneObject Build(Scene scene, Vector3? around = null)
    {
        SetWeather(scene);
        var root = scene.Create("World");
        var from = (around ?? Routes.FreeDriveStart.Position) with { Y = 0f };
        var staging = root.Add<StagedSwitchOn>(s => s.Around = from);

        var ground = scene.Create("Terrain", root);
        ground.Add<TerrainSurfaceMap>(m => m.Terrain = Terrain);
        scene.Context.Physics.ReserveShapes(CollisionShapeCount);
        for (int i = 0; i < CollisionTiles.Count; i++)
        {
            var mesh = CollisionTiles[i];
            var tile = scene.Create($"Ground{i}", ground);
            tile.Add<MeshCollider>(c => { c.Mesh = mesh; c.Surface = SurfaceKind.Grass; c.Friction = 0.9f; });
            tile.Add<TerrainSurfaceMap>(m => m.Terrain = Terrain);
            // The ground under the start is there from the first step; the rest follows a tile a frame.
            bool under = from.X >= mesh.BoundsMin.X - StartReach && from.X <= mesh.BoundsMax.X + StartReach
                && from.Z >= mesh.BoundsMin.Z - StartReach && from.Z <= mesh.BoundsMax.Z + StartReach;
            if (!under) staging.Add(tile, mesh.BoundsCenter, new Vector2(mesh.BoundsSize.X, mesh.BoundsSize.Z) * 0.5f);
        }
        for (int i = 0; i < Chunks.Count; i++)
        {
            var chunk = scene.Create($"Chunk{i}", ground);
            chunk.Position = Chunks[i].Origin;
            var (mesh, levels) = (Chunks[i].Mesh, Chunks[i].Levels);
            chunk.Add<MeshView>(v => { v.Mesh = mesh; v.Levels = levels; v.CastsShadow = false; v.IsGround = true; });
        }
        for (int i = 0; i < Ribbons.Count; i++)
        {
            var ribbon = scene.Create($"Track{i}", ground);
            ribbon.Position = Ribbons[i].Origin;
            var mesh = Ribbons[i].Mesh;
            ribbon.Add<MeshView>(v => { v.Mesh = mesh; v.CastsShadow = false; });
        }

        for (int i = 0; i < Waters.Count; i++)
        {
            var placed = Waters[i];
            var water = scene.Create($"Lake{i}", root);
            water.Position = placed.Origin;
            water.Add<MeshView>(v => { v.Mesh = placed.Mesh; v.CastsShadow = false; v.Color = new Rgba(255, 255, 255, 210); });
        }

        root.Add<SoundEmitter>();
        root.Add<LakeWater>(w => { w.Terrain = Terrain; w.splash = SoundLibrary.Splash; });

        // Props draw as a few merged meshes per region; each keeps its own collider, unscaled since
        // the collision data already carries the prop's size.
        // Fences, posts and saplings break rather than stop a vehicle dead.
        var props = scene.Create("Props", root);
        var colliders = scene.Create("PropColliders", root);
        var breakage = colliders.Add<PropBreakage>(b => { b.layout = Layout; b.meshes = Meshes; });
        AddBatches(scene, props, TreeBatches, TreeLayer, breakage, TreePieces);
        AddBatches(scene, props, SmallBatches, SmallPropLayer, breakage, SmallPieces);
        AddBatches(scene, props, LargeBatches, 0, null, null);
        var groups = new SceneObject[TilesPerSide * TilesPerSide];
        float tileSize = Terrain.Size / TilesPerSide;
        int n = 0;
        foreach (var p in Layout.Props)
        {
            int x = Math.Clamp((int)((p.Position.X - Terrain.Min) / tileSize), 0, TilesPerSide - 1);
            int z = Math.Clamp((int)((p.Position.Z - Terrain.Min) / tileSize), 0, TilesPerSide - 1);
            int k = z * TilesPerSide + x;
            if (groups[k] is null)
            {
                groups[k] = scene.Create($"PropTile{k}", colliders);
                staging.Add(groups[k], new Vector3(Terrain.Min + (x + 0.5f) * tileSize, 0f, Terrain.Min + (z + 0.5f) * tileSize),
                    new Vector2(tileSize, tileSize) * 0.5f);
            }
            var obj = AddPropCollider(scene, groups[k], p, n);
            if (obj is not null && PropBreakage.GivesWay(p, out float breakSpeed, out _))
            {
                int index = n;
                obj.Add<BreakableProp>(b => { b.breakage = breakage; b.prop = index; b.breakSpeed = breakSpeed; });
            }
            n++;
        }
        _ = scene.Context.Physics.PrepareStaticHulls(colliders);
        return root;
    }

    private static void AddBatches(Scene scene, SceneObject parent, IReadOnlyList<PlacedMesh> batches, int layer,
        PropBreakage? breakage, IReadOnlyList<PropPiece>? pieces)
    {
        string name = layer switch { TreeLayer => "Trees", SmallPropLayer => "Small", _ => "Large" };
        var views = breakage is null ? null : new MeshView[batches.Count];
        for (int i = 0; i < batches.Count; i++)
        {
            var obj = scene.Create($"{name}{i}", parent);
            obj.Position = batches[i].Origin;
            obj.Layer = layer;
            var mesh = batches[i].Mesh;
            var view = obj.Add<MeshView>(v => { v.Mesh = mesh; v.CastsShadow = layer != 0; });
            if (views is not null) views[i] = view;
        }
        if (breakage is not null) breakage.AddBatches(views!, pieces!);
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
                obj.Add<BoxCollider>(b => { b.Offset = c.Center; b.Size = c.Size; b.Surface = surface; });
                break;
            case ColliderShape.Sphere:
                obj.Add<SphereCollider>(s => { s.Offset = c.Center; s.Radius = c.Radius; s.Surface = surface; });
                break;
            case ColliderShape.Capsule:
                obj.Add<CapsuleCollider>(s => { s.Offset = c.Center; s.Radius = c.Radius; s.Height = c.Height; s.Surface = surface; });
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
