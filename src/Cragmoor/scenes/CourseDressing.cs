using System.Numerics;
using System.Runtime.CompilerServices;
using Cragmoor.Courses;
using Cragmoor.Modelling;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Physics;
using Cragmoor.World;

namespace Cragmoor.Scenes;

/// <summary>
/// The normal levels' dressing under "OldLevels", shown in modes 1 and 2: on every course a pair of balls on
/// the track, a corner of knock-down props on the verge, and on the first five a balloon trigger; one card set
/// and a football with its goal on level 1's; fail zones in the lakes. Untouched, it costs nothing: balls and
/// footballs wait kinematic, the knock-down props rest asleep, the small ones on the culled prop layer.
/// </summary>
public static class CourseDressing
{
    public const float BallRadius = 0.6f;
    public const float BalloonCount = 5;

    public static void Build(Scene scene, OffroadWorld world, SceneObject oldLevels)
    {
        var balloons = scene.Create("Balloons", oldLevels);
        var holder = balloons.Add<ballonmovement>();
        var routes = world.Routes;
        for (int i = 0; i < routes.Courses.Count; i++)
        {
            var course = routes.Courses[i];
            var dressing = scene.Create($"Dressing {i + 1}", oldLevels);
            float first = course.Length / (course.Checkpoints.Count + 1);
            Balls(scene, world, course, dressing, first * 0.35f);
            Props(scene, world, course, dressing, first * 0.6f);
            if (i < BalloonCount) Balloon(scene, world, course, dressing, balloons, holder, i, first * 0.8f);
            if (i == 0)
            {
                Cards(scene, world, course, dressing, first * 0.5f);
                Football(scene, world, course, dressing, first * 0.25f);
            }
        }
        FailZones(scene, world, oldLevels);
        EdgeZones(scene, world, oldLevels);
        DropZones(scene, world, oldLevels);
        var fallen = scene.Create(FallenTargetName, oldLevels);
        fallen.Layer = OffroadWorld.SmallPropLayer;
        fallen.Add<MeshView>(v => v.Mesh = Meshes.FallenTarget.Value);
        fallen.SetSwitchedOn(false);
    }

    /// <summary>The knocked-down target, copied where a target was hit.</summary>
    public const string FallenTargetName = "FallenTarget";

    private static (Vector3 At, Vector3 Across, Quaternion Facing, float Width) Beside(OffroadWorld world, Course course, float distance, float side)
    {
        var pose = course.PoseAt(distance);
        float width = course.WidthAt(distance);
        var across = new Vector3(pose.Forward.Z, 0f, -pose.Forward.X);
        var at = pose.Position + across * side;
        at.Y = world.Terrain.HeightAt(at.X, at.Z);
        return (at, across, pose.Rotation, width);
    }

    private static void Balls(Scene scene, OffroadWorld world, Course course, SceneObject parent, float distance)
    {
        float width = course.WidthAt(distance);
        for (int k = 0; k < 2; k++)
        {
            var (at, _, _, _) = Beside(world, course, distance + k * 14f, (k == 0 ? -0.25f : 0.25f) * width);
            var ball = scene.Create("Ball", parent);
            ball.Tag = CourseTags.Ball;
            ball.Layer = OffroadWorld.SmallPropLayer;
            ball.Position = at + new Vector3(0f, BallRadius, 0f);
            ball.Add<MeshView>(v => v.Mesh = k == 0 ? Meshes.RedBall.Value : Meshes.BlueBall.Value);
            ball.Add<RigidBody>(b => { b.FollowsTransform = true; b.Mass = 8f; b.LinearDamping = 0.2f; });
            ball.Add<SphereCollider>(c => { c.Radius = BallRadius; c.Restitution = 0.5f; });
            // Larger than the ball: the vehicle is in it before it touches the still kinematic ball.
            ball.Add<SphereCollider>(c => { c.Radius = BallRadius + 0.9f; c.OverlapOnly = true; });
        }
    }

    private static void Props(Scene scene, OffroadWorld world, Course course, SceneObject parent, float distance)
    {
        float width = course.WidthAt(distance);
        (string Tag, Lazy<MeshData> Mesh, Vector3 Size, float Mass)[] kinds =
        {
            (CourseTags.Bottle, Meshes.Bottle, new Vector3(0.36f, 0.9f, 0.36f), 4f),
            (CourseTags.Box, Meshes.Crate, new Vector3(0.9f), 18f),
            (CourseTags.Vlc, Meshes.Cone, new Vector3(0.5f, 0.75f, 0.5f), 3f),
            (CourseTags.Pipe, Meshes.Pipe, new Vector3(0.5f, 0.5f, 2f), 25f),
        };
        for (int k = 0; k < kinds.Length; k++)
        {
            var (at, _, facing, _) = Beside(world, course, distance + k * 3f, (0.5f * width - 0.8f) * (k % 2 == 0 ? 1f : -1f));
            var kind = kinds[k];
            var prop = scene.Create(kind.Tag, parent);
            prop.Tag = kind.Tag;
            prop.Layer = OffroadWorld.SmallPropLayer;
            prop.Position = at + new Vector3(0f, kind.Size.Y * 0.5f + 0.02f, 0f);
            prop.Rotation = facing;
            prop.Add<MeshView>(v => v.Mesh = kind.Mesh.Value);
            prop.Add<RigidBody>(b => b.Mass = kind.Mass);
            prop.Add<BoxCollider>(c => c.Size = kind.Size);
        }
        // A target on a post, and the fallen one that replaces it once knocked.
        var (tat, _, tfacing, _) = Beside(world, course, distance + 14f, 0.5f * width + 1.2f);
        var target = scene.Create("target", parent);
        target.Tag = CourseTags.Target;
        target.Layer = OffroadWorld.SmallPropLayer;
        target.Position = tat + new Vector3(0f, 0.9f, 0f);
        target.Rotation = tfacing;
        target.Add<MeshView>(v => v.Mesh = Meshes.Target.Value);
        target.Add<BoxCollider>(c => c.Size = new Vector3(1.2f, 1.8f, 0.2f));
    }

    /// <summary>One card set in the scene: a card drops every live card piece, wherever it stands.</summary>
    private static void Cards(Scene scene, OffroadWorld world, Course course, SceneObject parent, float distance)
    {
        float width = course.WidthAt(distance);
        var (at, across, facing, _) = Beside(world, course, distance, -0.5f * width - 1.5f);
        var card = scene.Create("card", parent);
        card.Tag = CourseTags.Card;
        card.Position = at + new Vector3(0f, 1.2f, 0f);
        card.Rotation = facing;
        card.Add<BoxCollider>(c => { c.Size = new Vector3(3.4f, 2.4f, 1.5f); c.OverlapOnly = true; });
        for (int k = 0; k < 4; k++)
        {
            var piece = scene.Create("cards", parent);
            piece.Tag = CourseTags.Cards;
            piece.Layer = OffroadWorld.SmallPropLayer;
            piece.Position = at + across * ((k - 1.5f) * 0.8f) + new Vector3(0f, 0.62f, 0f);
            piece.Rotation = facing;
            piece.Add<MeshView>(v => v.Mesh = Meshes.Card.Value);
            piece.Add<RigidBody>(b => { b.FollowsTransform = true; b.Mass = 2f; });
            piece.Add<BoxCollider>(c => c.Size = new Vector3(0.7f, 1.2f, 0.05f));
        }
    }

    private static void Football(Scene scene, OffroadWorld world, Course course, SceneObject parent, float distance)
    {
        float width = course.WidthAt(distance);
        var (at, across, _, _) = Beside(world, course, distance, 0.3f * width);
        var ball = scene.Create("football", parent);
        ball.Tag = CourseTags.Football;
        ball.Layer = OffroadWorld.SmallPropLayer;
        ball.Position = at + new Vector3(0f, 0.35f, 0f);
        ball.Add<MeshView>(v => v.Mesh = Meshes.Football.Value);
        ball.Add<RigidBody>(b => { b.FollowsTransform = true; b.Mass = 2f; });
        ball.Add<SphereCollider>(c => { c.Radius = 0.35f; c.Restitution = 0.6f; });
        ball.Add<SphereCollider>(c => { c.Radius = 1.1f; c.OverlapOnly = true; });
        // The goal mouth on the verge: whatever football rolls in is set loose there too.
        var goal = scene.Create("Goal", parent);
        goal.Position = at + across * (0.5f * width + 3f) + new Vector3(0f, 1f, 0f);
        goal.Add<BoxCollider>(c => { c.Size = new Vector3(3f, 2f, 5f); c.OverlapOnly = true; });
        goal.Add<items>();
    }

    private static void Balloon(Scene scene, OffroadWorld world, Course course, SceneObject parent, SceneObject balloons,
        ballonmovement holder, int index, float distance)
    {
        float width = course.WidthAt(distance);
        var (at, across, facing, _) = Beside(world, course, distance, 0f);
        var trigger = scene.Create($"c{index + 1}b{index + 1}", parent);
        trigger.Tag = CourseTags.Balloon;
        trigger.Position = at + new Vector3(0f, 2f, 0f);
        trigger.Rotation = facing;
        trigger.Add<BoxCollider>(c => { c.Size = new Vector3(width + 2f, 4f, 3f); c.OverlapOnly = true; });
        var balloon = scene.Create($"Balloon {index + 1}", balloons);
        balloon.Position = at + across * (0.5f * width + 2f) + new Vector3(0f, 5f, 0f);
        balloon.Add<MeshView>(v => v.Mesh = Meshes.Balloon.Value);
        balloon.Add<Rotator>(r => { r.curve = TuningCurve.Flat(1f); r.speed = 1.2f; });
        balloon.SetSwitchedOn(false);
        holder.ballons.Add(balloon);
    }

    /// <summary>Lakes deep enough to drown in, away from every route and spawn: sinking in them fails the level.</summary>
    private static void FailZones(Scene scene, OffroadWorld world, SceneObject parent)
    {
        foreach (var lake in world.Terrain.Lakes)
        {
            float side = lake.Radius * 1.2f;
            if (!ClearOfRoutes(world, lake.Center, lake.MaxRadius + 8f, side * 0.75f)) continue;
            var zone = scene.Create("Fail", parent);
            zone.Tag = CourseTags.Fail;
            zone.Position = lake.Center - new Vector3(0f, 1.3f, 0f);
            zone.Add<BoxCollider>(c => { c.Size = new Vector3(side, 1f, side); c.OverlapOnly = true; });
        }
    }

    /// <summary>
    /// Over the rim and off the moor fails the level; a fall below the lowest ground is a wreck at once. Both lie
    /// far outside every route and spawn, which stay inside the rim.
    /// </summary>
    public static void EdgeZones(Scene scene, OffroadWorld world, SceneObject parent)
    {
        var terrain = world.Terrain;
        float half = terrain.Size * 0.5f, low = float.MaxValue, high = float.MinValue;
        for (float x = -half; x <= half; x += 10f)
            for (float z = -half; z <= half; z += 10f)
            {
                float h = terrain.HeightAt(x, z);
                low = MathF.Min(low, h);
                high = MathF.Max(high, h);
            }
        float tall = high - low + 60f, middle = (high + low) * 0.5f + 10f;
        for (int side = 0; side < 4; side++)
        {
            var zone = scene.Create("Fail", parent);
            zone.Tag = CourseTags.Fail;
            bool alongX = side < 2;
            float sign = side % 2 == 0 ? 1f : -1f;
            zone.Position = alongX ? new Vector3(0f, middle, sign * (half + 6f)) : new Vector3(sign * (half + 6f), middle, 0f);
            var size = alongX ? new Vector3(terrain.Size + 40f, tall, 8f) : new Vector3(8f, tall, terrain.Size + 40f);
            zone.Add<BoxCollider>(c => { c.Size = size; c.OverlapOnly = true; });
        }
        var drop = scene.Create("GameOver", parent);
        drop.Tag = CourseTags.GameOver;
        // Deep enough that even the lowest spawn is over 100 m above it.
        drop.Position = new Vector3(0f, low - 130f, 0f);
        drop.Add<BoxCollider>(c => { c.Size = new Vector3(terrain.Size + 200f, 20f, terrain.Size + 200f); c.OverlapOnly = true; });
    }

    /// <summary>Lateral room left between a route's centre-line and a drop zone: the track and a wide verge.</summary>
    public const float DropRouteClearance = 25f;

    /// <summary>Room past a jump's landing, for a vehicle that flies long or runs on.</summary>
    public const float DropLandingClearance = 40f;

    /// <summary>
    /// Over the lip of a steep face the moor's own drops: where the fall is short the level fails, where it is
    /// deep the vehicle is wrecked at once. Each zone is the air over the lip cell from a metre under the edge
    /// down, so a vehicle on top never touches it and one going over meets it in its first metres of fall.
    /// None lies near a route, a spawn or a jump's landing.
    /// </summary>
    public static void DropZones(Scene scene, OffroadWorld world, SceneObject parent)
    {
        foreach (var drop in DropPlaces(world))
        {
            float depth = MathF.Min(drop.Fall * 0.6f, 10f);
            var zone = scene.Create(drop.IsDeadly ? "Drop" : "CliffEdge", parent);
            zone.Tag = drop.IsDeadly ? CourseTags.GameOver : CourseTags.Fail;
            zone.Position = new Vector3(drop.Center.X, drop.Lip - 1f - depth * 0.5f, drop.Center.Y);
            zone.Add<BoxCollider>(c => { c.Size = new Vector3(drop.Side, depth, drop.Side); c.OverlapOnly = true; });
        }
    }

    private static readonly ConditionalWeakTable<OffroadWorld, IReadOnlyList<TerrainDrop>> DropPlacesByWorld = new();

    /// <summary>The drops that get a zone: worked out once per moor, by the scene's preparation off the main thread.</summary>
    public static IReadOnlyList<TerrainDrop> DropPlaces(OffroadWorld world) => DropPlacesByWorld.GetValue(world, PlaceDrops);

    private static IReadOnlyList<TerrainDrop> PlaceDrops(OffroadWorld world)
    {
        var landings = JumpDressing.Landings(world);
        var kept = new List<TerrainDrop>();
        foreach (var drop in TerrainDrops.Find(world.Terrain, world.Routes))
        {
            var at = new Vector3(drop.Center.X, drop.Lip, drop.Center.Y);
            float corner = drop.Side * 0.71f;
            if (!ClearOfRoutes(world, at, DropRouteClearance + corner, corner)) continue;
            bool nearLanding = false;
            foreach (var landing in landings)
                if (Flat(landing - at) < DropLandingClearance + corner) nearLanding = true;
            if (!nearLanding) kept.Add(drop);
        }
        return kept;
    }

    /// <summary>True when no route comes within reach of the point and no spawn within 100 m of a zone that far around it.</summary>
    private static bool ClearOfRoutes(OffroadWorld world, Vector3 at, float reach, float zoneReach)
    {
        foreach (var course in world.Routes.Courses)
        {
            if (Flat(course.Start.Position - at) < 100f + zoneReach) return false;
            for (float d = 0f; d <= course.Length; d += 10f)
                if (Flat(course.PoseAt(d).Position - at) < reach) return false;
        }
        return Flat(world.Routes.FreeDriveStart.Position - at) >= 100f + zoneReach;
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    private static class Meshes
    {
        public static readonly Lazy<MeshData> RedBall = new(() => Ball(new Rgba(220, 50, 40)));
        public static readonly Lazy<MeshData> BlueBall = new(() => Ball(new Rgba(40, 110, 220)));
        public static readonly Lazy<MeshData> Football = new(() => Make("football", b =>
            b.AddSphere(Vector3.Zero, new Vector3(0.35f), 1, flat: true, null, n => n.Y > 0.5f || n.Y < -0.5f ? new Rgba(30, 30, 30) : new Rgba(245, 245, 245))));
        public static readonly Lazy<MeshData> Bottle = new(() => Make("bottle", b =>
        {
            b.AddTube(new Vector3(0f, -0.45f, 0f), new Vector3(0f, 0.2f, 0f), 0.18f, 10, new Rgba(40, 140, 70));
            b.AddTube(new Vector3(0f, 0.2f, 0f), new Vector3(0f, 0.45f, 0f), 0.18f, 10, new Rgba(40, 140, 70), radiusB: 0.06f);
        }));
        public static readonly Lazy<MeshData> Crate = new(() => Make("crate", b => b.AddBox(Vector3.Zero, new Vector3(0.9f), new Rgba(176, 124, 64))));
        public static readonly Lazy<MeshData> Cone = new(() => Make("cone", b =>
        {
            b.AddBox(new Vector3(0f, -0.35f, 0f), new Vector3(0.5f, 0.05f, 0.5f), new Rgba(30, 30, 30));
            b.AddCone(new Vector3(0f, -0.33f, 0f), new Vector3(0f, 0.375f, 0f), 0.22f, 12, new Rgba(250, 110, 20), new Rgba(250, 250, 250));
        }));
        public static readonly Lazy<MeshData> Pipe = new(() => Make("pipe", b => b.AddTube(new Vector3(0f, 0f, -1f), new Vector3(0f, 0f, 1f), 0.25f, 12, new Rgba(150, 156, 164))));
        public static readonly Lazy<MeshData> Target = new(() => Make("target", b =>
        {
            b.AddTube(new Vector3(0f, -0.9f, 0f), new Vector3(0f, 0.2f, 0f), 0.06f, 6, new Rgba(90, 70, 50));
            b.AddTube(new Vector3(0f, 0.4f, -0.05f), new Vector3(0f, 0.4f, 0.05f), 0.6f, 16, new Rgba(240, 240, 240));
            b.AddTube(new Vector3(0f, 0.4f, -0.07f), new Vector3(0f, 0.4f, 0.07f), 0.38f, 16, new Rgba(220, 40, 40));
            b.AddTube(new Vector3(0f, 0.4f, -0.09f), new Vector3(0f, 0.4f, 0.09f), 0.16f, 16, new Rgba(240, 240, 240));
        }));
        public static readonly Lazy<MeshData> FallenTarget = new(() => Make("fallen-target", b =>
        {
            b.AddTube(new Vector3(0f, -0.82f, 0f), new Vector3(0f, -0.82f, 1.1f), 0.06f, 6, new Rgba(90, 70, 50));
            b.AddTube(new Vector3(0f, -0.86f, 1.5f), new Vector3(0f, -0.76f, 1.5f), 0.6f, 16, new Rgba(240, 240, 240));
            b.AddTube(new Vector3(0f, -0.84f, 1.5f), new Vector3(0f, -0.74f, 1.5f), 0.38f, 16, new Rgba(220, 40, 40));
        }));
        public static readonly Lazy<MeshData> Card = new(() => Make("card", b =>
            b.AddBox(Vector3.Zero, new Vector3(0.7f, 1.2f, 0.05f), new Rgba(245, 240, 230))));
        public static readonly Lazy<MeshData> Balloon = new(() => Make("balloon", b =>
        {
            b.AddSphere(Vector3.Zero, new Vector3(0.9f, 1.1f, 0.9f), 1, flat: false, null, _ => new Rgba(240, 60, 120));
            b.AddTube(new Vector3(0f, -1.1f, 0f), new Vector3(0f, -3.5f, 0f), 0.02f, 4, new Rgba(240, 240, 240));
        }));

        private static MeshData Ball(Rgba color) => Make("ball", b => b.AddSphere(Vector3.Zero, new Vector3(BallRadius), 1, flat: false, null, _ => color));

        private static MeshData Make(string name, Action<MeshBuilder> build)
        {
            var b = new MeshBuilder();
            build(b);
            return b.ToMesh(name);
        }
    }
}
