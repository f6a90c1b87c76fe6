using System.Diagnostics;
using System.Numerics;
using Cragmoor.Fleet;
using Cragmoor.Modelling;
using Cragmoor.Platform.Mathematics;
using Cragmoor.World;

namespace Cragmoor.Scenes;

/// <summary>
/// A look at the generated moor: ground, tracks, lakes, props, the six vehicles in a row on the
/// free-drive straight, level 1's checkpoint gates and the far flag, under an overcast-bright sky.
/// </summary>
public static class WorldPreviewScene
{
    public const string SceneName = "World Preview";

    /// <summary>Big props (trees, boulders, concrete, ramps, log piles) and small ones (rocks, fences) cull at different distances.</summary>
    public const int GroundLayer = 7;
    public const int PropLayer = 8;
    public const int SmallPropLayer = 9;
    public const float PropCullDistance = 260f;

    /// <summary>Past the fog's end plus a chunk's reach, ground is all fog colour: not worth drawing.</summary>
    public const float GroundCullDistance = 560f;
    public const float SmallPropCullDistance = 140f;

    /// <summary>The heavy work, fine on a loading thread: generate the world and every mesh.</summary>
    public static WorldPreviewData Prepare()
    {
        var clock = Stopwatch.StartNew();
        var world = GeneratedWorld.Create();
        var terrain = world.Terrain;
        var water = terrain.Lakes.Select((lake, i) => lake.BuildWaterMesh($"Lake {i}")).ToList();
        var props = PropBatcher.Build(world.Layout, world.Meshes, terrain, "Props", p => !IsSmall(p.Kind));
        var small = PropBatcher.Build(world.Layout, world.Meshes, terrain, "Small props", p => IsSmall(p.Kind));
        return new WorldPreviewData(world, terrain.BuildChunks(), terrain.BuildTrackSurfaces(), water, props, small,
            HorizonRing.Build(terrain.Seed), BuildMarkers(world), VehicleModels.BuildAll(), clock.Elapsed);
    }

    public static void Build(Scene scene, WorldPreviewData d)
    {
        var terrain = d.World.Terrain;
        var env = scene.Environment;
        env.SkyTop = new Rgba(148, 164, 182);
        env.SkyHorizon = new Rgba(206, 212, 216);
        env.FogColor = new Rgba(198, 204, 208);
        env.FogStart = 120f;
        env.FogEnd = 450f;
        env.Ambient = new Rgba(118, 122, 130);
        env.SunDirection = Vector3.Normalize(new Vector3(-0.35f, -0.8f, 0.45f));
        env.SunColor = new Rgba(236, 230, 216);

        AddMeshes(scene, "Ground", d.Chunks, GroundLayer, shadows: false, Rgba.White);
        AddMeshes(scene, "Tracks", d.Tracks, GroundLayer, shadows: false, Rgba.White);
        AddMeshes(scene, "Water", d.Water, 0, shadows: false, VehicleModels.SeeThrough);
        AddMeshes(scene, "Props", d.Props, PropLayer, shadows: true, Rgba.White);
        AddMeshes(scene, "Small props", d.SmallProps, SmallPropLayer, shadows: true, Rgba.White);
        var markers = scene.Create("Markers");
        markers.Add<MeshView>(v => { v.Mesh = d.Markers; v.Unlit = true; v.CastsShadow = false; });

        var vehicles = PlaceVehicles(scene, d);

        var horizon = scene.Create("Horizon");
        horizon.Add<MeshView>(v => { v.Mesh = d.Horizon; v.Unlit = true; v.CastsShadow = false; });

        // Off to the side of the row (away from the depot), far enough back that all six show.
        var start = d.World.Routes.FreeDriveStart;
        var rowMiddle = start.Position + start.Forward * (RowStart + RowSpacing * 2.5f);
        var right = new Vector3(start.Forward.Z, 0f, -start.Forward.X);
        float side = Vector3.Dot(terrain.Depot.Center - rowMiddle, right) > 0f ? -1f : 1f;
        var eye = rowMiddle + start.Forward * 4f + right * side * 32f;
        eye.Y = MathF.Max(terrain.HeightAt(eye.X, eye.Z), rowMiddle.Y) + 7f;
        var camera = scene.Create("Camera");
        camera.Add<CameraView>(c =>
        {
            c.Far = 600f;
            c.Near = 0.3f;
            c.FieldOfView = 60f;
            c.CullByRange = true;
            c.DrawDistanceByLayer[GroundLayer] = GroundCullDistance;
            c.DrawDistanceByLayer[PropLayer] = PropCullDistance;
            c.DrawDistanceByLayer[SmallPropLayer] = SmallPropCullDistance;
        });
        var fly = camera.Add<PreviewFlyCamera>(f =>
        {
            f.Terrain = terrain;
            f.Horizon = horizon;
            f.Vehicles = vehicles;
        });
        // Set the view now, so the first frame already looks at the row.
        fly.LookFrom(eye, rowMiddle + new Vector3(0f, 1f, 0f));
    }

    private const float RowStart = 6f;
    private const float RowSpacing = 9f;

    private static bool IsSmall(PropKind kind) => kind is PropKind.Rock or PropKind.FenceSection or PropKind.FencePost or PropKind.LogPile;

    private static void AddMeshes(Scene scene, string name, IReadOnlyList<PlacedMesh> meshes, int layer, bool shadows, Rgba tint)
    {
        var group = scene.Create(name);
        foreach (var placed in meshes)
        {
            var o = scene.Create(placed.Mesh.Name, group);
            o.Layer = layer;
            o.LocalPosition = placed.Origin;
            o.Add<MeshView>(v => { v.Mesh = placed.Mesh; v.CastsShadow = shadows; v.Color = tint; });
        }
    }

    /// <summary>One behind another up the free-drive straight, each sat on the ground's slope.</summary>
    private static List<SceneObject> PlaceVehicles(Scene scene, WorldPreviewData d)
    {
        var terrain = d.World.Terrain;
        var start = d.World.Routes.FreeDriveStart;
        var group = scene.Create("Vehicles");
        var placed = new List<SceneObject>();
        for (int i = 0; i < d.Vehicles.Count; i++)
        {
            var design = d.Vehicles[i];
            var p = start.Position + start.Forward * (RowStart + RowSpacing * i);
            var up = terrain.NormalAt(p.X, p.Z);
            var forward = Vector3.Normalize(start.Forward - up * Vector3.Dot(start.Forward, up));
            var root = VehicleAssembler.Create(scene, design, group);
            root.Position = new Vector3(p.X, terrain.HeightAt(p.X, p.Z), p.Z) + up * design.Handling.GroundClearance;
            root.Rotation = Rotations.LookAlong(forward, up);
            placed.Add(root);
        }
        return placed;
    }

    /// <summary>Gate posts at level 1's checkpoints (chequered start and finish) and the far flag.</summary>
    private static MeshData BuildMarkers(GeneratedWorld world)
    {
        var b = new MeshBuilder();
        var course = world.Routes.ForLevel(1);
        var gate = new Rgba(250, 200, 40);
        var gates = course.Checkpoints.Select(c => (c, gate)).Prepend((course.Start, new Rgba(240, 240, 240))).Append((course.Finish, new Rgba(30, 30, 30)));
        foreach (var (pose, color) in gates)
        {
            var right = new Vector3(pose.Forward.Z, 0f, -pose.Forward.X);
            float half = 6.5f;
            foreach (float side in new[] { -1f, 1f })
            {
                var foot = pose.Position + right * side * half;
                foot.Y = world.Terrain.HeightAt(foot.X, foot.Z) - 0.2f;
                b.AddTube(foot, foot + new Vector3(0f, 3.2f, 0f), 0.12f, 6, color);
            }
        }
        var flag = world.Routes.FreeDriveFlag;
        b.AddTube(flag, flag + new Vector3(0f, 6f, 0f), 0.1f, 6, new Rgba(240, 240, 240));
        b.AddDoubleSidedQuad(flag + new Vector3(0f, 6f, 0f), flag + new Vector3(2.2f, 5.8f, 0f), flag + new Vector3(2.2f, 4.6f, 0f),
            flag + new Vector3(0f, 4.4f, 0f), new Rgba(220, 40, 40), new Rgba(200, 30, 30));
        return b.ToMesh("Markers");
    }
}
