using System.Numerics;
using System.Runtime.CompilerServices;
using Cragmoor.Level;
using Cragmoor.Modelling;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Physics;
using Cragmoor.World;

namespace Cragmoor.Scenes;

/// <summary>
/// The jump levels' dressing under "JumpLevels", shown only in mode 3: table-top jumps across the routes of
/// levels 6 to 10. Each is a take-off, a flat table and a landing: fast vehicles fly to the landing, slow ones
/// roll over the table, and nothing faces a vehicle as a wall. All concrete, so landings do not dent the body.
/// </summary>
public static class JumpDressing
{
    public const float Height = 0.7f;
    public const float TakeOffLength = 8f;
    public const float TableLength = 4f;
    public const float LandingLength = 10f;
    public const int JumpsPerCourse = 3;

    private static readonly Rgba TakeOffColor = new(200, 200, 196);
    private static readonly Rgba StripeColor = new(236, 180, 40);

    public static void Build(Scene scene, OffroadWorld world, SceneObject jumpLevels)
    {
        var routes = world.Routes;
        for (int level = GameManagerScript.FirstJumpLevel; level <= GameManagerScript.LastLevel && level <= routes.Courses.Count; level++)
        {
            var course = routes.ForLevel(level);
            var parent = scene.Create($"Jumps {level}", jumpLevels);
            foreach (float d in SpotsOf(world, level)) Jump(scene, world, course, parent, d);
        }
        CourseDressing.EdgeZones(scene, world, jumpLevels);
        CourseDressing.DropZones(scene, world, jumpLevels);
    }

    /// <summary>Where every jump level's landings end, on the ground.</summary>
    public static List<Vector3> Landings(OffroadWorld world)
    {
        var ends = new List<Vector3>();
        var routes = world.Routes;
        for (int level = GameManagerScript.FirstJumpLevel; level <= GameManagerScript.LastLevel && level <= routes.Courses.Count; level++)
        {
            var course = routes.ForLevel(level);
            foreach (float d in SpotsOf(world, level))
            {
                var pose = course.PoseAt(d);
                var end = pose.Position + Vector3.Normalize(Flat(pose.Forward)) * (TakeOffLength + TableLength + LandingLength);
                ends.Add(Sunk(world, end));
            }
        }
        return ends;
    }

    private static readonly ConditionalWeakTable<OffroadWorld, List<float>[]> SpotsByWorld = new();

    /// <summary>
    /// Where jump level <paramref name="level"/>'s jumps stand along its route: searched once per moor for every jump
    /// level, by the courses' preparation off the main thread (the search takes a tenth of a second).
    /// </summary>
    public static IReadOnlyList<float> SpotsOf(OffroadWorld world, int level) =>
        SpotsByWorld.GetValue(world, FindAllSpots)[level - GameManagerScript.FirstJumpLevel];

    private static List<float>[] FindAllSpots(OffroadWorld world)
    {
        var routes = world.Routes;
        var all = new List<float>[GameManagerScript.LastLevel - GameManagerScript.FirstJumpLevel + 1];
        for (int level = GameManagerScript.FirstJumpLevel; level <= GameManagerScript.LastLevel; level++)
            all[level - GameManagerScript.FirstJumpLevel] = level <= routes.Courses.Count ? Spots(world, routes.ForLevel(level)) : new List<float>();
        return all;
    }

    /// <summary>Straight, nearly level stretches, clear of the start, the gates and the finish, spread along the route.</summary>
    private static List<float> Spots(OffroadWorld world, Course course)
    {
        var spots = new List<float>();
        float total = TakeOffLength + TableLength + LandingLength;
        for (int j = 0; j < JumpsPerCourse; j++)
        {
            float from = course.Length * j / JumpsPerCourse, to = course.Length * (j + 1) / JumpsPerCourse;
            float best = -1f, bestScore = float.MaxValue;
            for (float d = MathF.Max(80f, from); d < MathF.Min(course.Length - 80f - total, to); d += 5f)
            {
                if (NearGate(course, d, total)) continue;
                var a = course.PoseAt(d - 15f);
                var b = course.PoseAt(d + total + 15f);
                float turn = MathF.Abs(Platform.Mathematics.Angles.Wrap(b.YawDegrees - a.YawDegrees + 180f, 360f) - 180f);
                float rise = MathF.Abs(world.Terrain.HeightAt(b.Position.X, b.Position.Z) - world.Terrain.HeightAt(a.Position.X, a.Position.Z));
                if (turn > 10f || rise > 2f) continue;
                // Nearest the middle of its third among the good ones, so the jumps spread along the route.
                float score = turn + rise * 4f + MathF.Abs(d - (from + to) * 0.5f) * 0.01f;
                if (score < bestScore) { bestScore = score; best = d; }
            }
            if (best >= 0f) spots.Add(best);
        }
        return spots;
    }

    private static bool NearGate(Course course, float d, float length)
    {
        for (int i = 0; i < course.Checkpoints.Count; i++)
        {
            var gate = course.Checkpoints[i].Position;
            for (float s = -40f; s <= length + 40f; s += 5f)
                if (Vector2.Distance(Flat2(course.PoseAt(d + s).Position), Flat2(gate)) < 6f) return true;
        }
        return false;
    }

    private static void Jump(Scene scene, OffroadWorld world, Course course, SceneObject parent, float d)
    {
        var pose = course.PoseAt(d);
        float width = course.WidthAt(d) + 1.5f;
        var forward = Flat(pose.Forward);
        forward = Vector3.Normalize(forward);
        var facing = pose.Rotation;
        float ground = float.MinValue;
        for (float s = 0f; s <= TakeOffLength + TableLength + LandingLength; s += 2f)
        {
            var p = pose.Position + forward * s;
            for (float w = -0.5f; w <= 0.5f; w += 0.5f)
            {
                var q = p + new Vector3(forward.Z, 0f, -forward.X) * (w * width);
                ground = MathF.Max(ground, world.Terrain.HeightAt(q.X, q.Z));
            }
        }
        // Both slopes start and end a little under the ground, so no lip catches a wheel; the table stands
        // the jump's height above the highest ground under it.
        float topY = ground + Height;
        var start = Sunk(world, pose.Position);
        var tableStart = pose.Position + forward * TakeOffLength;
        Slope(scene, parent, "TakeOff", start, new Vector3(tableStart.X, topY, tableStart.Z), width, facing);
        var table = scene.Create("Table", parent);
        table.Tag = Tags.Concrete;
        float bottom = MathF.Min(Sunk(world, tableStart).Y, Sunk(world, tableStart + forward * TableLength).Y) - 0.5f;
        var size = new Vector3(width, topY - bottom, TableLength);
        table.Position = new Vector3(tableStart.X, (topY + bottom) * 0.5f, tableStart.Z) + forward * (TableLength * 0.5f);
        table.Rotation = facing;
        table.Add<MeshView>(v => v.Mesh = Block(size, TakeOffColor));
        table.Add<BoxCollider>(c => c.Size = size);
        var landStart = tableStart + forward * TableLength;
        var end = Sunk(world, landStart + forward * LandingLength);
        Slope(scene, parent, "Landing", new Vector3(landStart.X, topY, landStart.Z), end, width, facing);
    }

    private static Vector3 Sunk(OffroadWorld world, Vector3 at) => new(at.X, world.Terrain.HeightAt(at.X, at.Z) - 0.15f, at.Z);

    /// <summary>A plank whose top face runs from one point to the other, across the given width.</summary>
    private static void Slope(Scene scene, SceneObject parent, string name, Vector3 from, Vector3 to, float width, Quaternion facing)
    {
        const float thickness = 0.6f;
        var along = to - from;
        float length = along.Length();
        float pitch = MathF.Asin(along.Y / length);
        var rotation = facing * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var o = scene.Create(name, parent);
        o.Tag = Tags.Concrete;
        o.Position = (from + to) * 0.5f - up * (thickness * 0.5f);
        o.Rotation = rotation;
        var size = new Vector3(width, thickness, length);
        o.Add<MeshView>(v => v.Mesh = Block(size, name == "TakeOff" ? StripeColor : TakeOffColor));
        o.Add<BoxCollider>(c => c.Size = size);
    }

    private static MeshData Block(Vector3 size, Rgba color)
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, size, color);
        return b.ToMesh("jump-block");
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector2 Flat2(Vector3 v) => new(v.X, v.Z);
}
