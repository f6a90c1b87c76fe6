using System.Numerics;
using System.Runtime.CompilerServices;
using Cragmoor.Courses;
using Cragmoor.Level;
using Cragmoor.Modelling;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Physics;
using Cragmoor.World;

namespace Cragmoor.Scenes;

/// <summary>
/// What "GamePlay" puts on the courses: per level, gates at the checkpoints, the finish with its flag, an
/// end marker for the arrow and target markers along the route; beside the routes, balls, balloons and
/// knock-down props; fail zones in the lakes; and the guidance arrow over the driven vehicle.
/// </summary>
public static class CourseObjects
{
    /// <summary>Gate trigger: as deep as a vehicle is long, so a fast pass is never stepped over.</summary>
    public const float GateDepth = 6f;
    public const float GateHeight = 6f;
    public const float MarkerSpacing = 90f;
    public const float ArrowHeight = 3.4f;

    /// <summary>One level's course: checkpoints in order (the first on), the finish (off), the end marker and the target markers.</summary>
    public static void Build(Scene scene, OffroadWorld world, Course course, SceneObject parent, LevelInfo level)
    {
        var gates = new SceneObject?[course.Checkpoints.Count];
        var widths = GateWidths(course);
        for (int i = 0; i < gates.Length; i++)
        {
            var pose = course.Checkpoints[i];
            float width = widths[i];
            var gate = scene.Create($"CheckPoint {i + 1}", parent);
            gate.Tag = CourseTags.CheckPoint;
            gate.Position = OnGround(world, pose.Position);
            gate.Rotation = pose.Rotation;
            var view = gate.Add<MeshView>(v => { v.Mesh = GateMesh(width, SignalPalette.Standard); v.CastsShadow = false; });
            SignalPaint.On(gate, p => view.Mesh = GateMesh(width, p));
            gate.Add<BoxCollider>(c => { c.Size = new Vector3(width + 4f, GateHeight, GateDepth); c.Offset = new Vector3(0f, GateHeight * 0.5f, 0f); c.OverlapOnly = true; });
            gate.SetSwitchedOn(i == 0);
            gates[i] = gate;
        }
        level.checkPoints = gates;

        var end = level.EndPoint;
        if (end is not null)
        {
            float width = course.WidthAt(course.Length);
            end.Tag = CourseTags.Finish;
            end.Add<BoxCollider>(c => { c.Size = new Vector3(width + 6f, 8f, GateDepth); c.Offset = new Vector3(0f, 4f, 0f); c.OverlapOnly = true; });
            end.SetSwitchedOn(gates.Length == 0);
            var marker = scene.Create("EndPoint", parent);
            marker.Tag = Tags.EndPoint;
            marker.Position = end.Position;
        }

        // Target markers: small lights floating over the centre-line, clear of the gates.
        for (float d = MarkerSpacing; d < course.Length - 30f; d += MarkerSpacing)
        {
            if (NearGate(course, d)) continue;
            var at = course.PoseAt(d);
            var m = scene.Create("NextPosition", parent);
            m.Position = OnGround(world, at.Position) + new Vector3(0f, 2.2f, 0f);
            m.Layer = OffroadWorld.SmallPropLayer;
            m.Add<MeshView>(v => { v.Mesh = MarkerMesh.Value; v.Unlit = true; v.CastsShadow = false; });
            m.Add<SphereCollider>(c => { c.Radius = 2.5f; c.OverlapOnly = true; });
            m.Add<NextPosition>();
        }
    }

    private static bool NearGate(Course course, float d)
    {
        for (int i = 0; i < course.Checkpoints.Count; i++)
            if (MathF.Abs(course.Length * (i + 1) / (course.Checkpoints.Count + 1) - d) < 20f) return true;
        return false;
    }

    private static readonly ConditionalWeakTable<Course, float[]> GateWidthsByCourse = new();

    /// <summary>
    /// The track's width at each checkpoint: worked out once per course, by the courses' preparation off the main
    /// thread (walking every route for every gate takes a good part of a frame).
    /// </summary>
    public static IReadOnlyList<float> GateWidths(Course course) => GateWidthsByCourse.GetValue(course, c =>
    {
        var widths = new float[c.Checkpoints.Count];
        for (int i = 0; i < widths.Length; i++) widths[i] = c.WidthAt(DistanceOf(c, c.Checkpoints[i].Position));
        return widths;
    });

    /// <summary>Route distance of a point on it, by walking the route in 2 m steps.</summary>
    private static float DistanceOf(Course course, Vector3 point)
    {
        float best = 0f, bestGap = float.MaxValue;
        for (float d = 0f; d <= course.Length; d += 2f)
        {
            float gap = Vector3.DistanceSquared(course.PoseAt(d).Position, point);
            if (gap < bestGap) { bestGap = gap; best = d; }
        }
        return best;
    }

    /// <summary>The guidance arrow: rides above the driven vehicle and points at the live end marker.</summary>
    public static SceneObject Arrow(Scene scene)
    {
        var arrow = scene.Create("GuidanceArrow");
        arrow.Add<ArrowMount>(a => a.height = ArrowHeight);
        arrow.Add<FollowTarget>();
        var shape = scene.Create("Shape", arrow);
        var view = shape.Add<MeshView>(v => { v.Mesh = ArrowMesh(SignalPalette.Standard); v.Unlit = true; v.CastsShadow = false; });
        SignalPaint.On(shape, p => view.Mesh = ArrowMesh(p));
        return arrow;
    }

    // ---- meshes ----

    private static readonly Dictionary<(int, SignalPalette), MeshData> GateMeshes = new();

    /// <summary>
    /// Two posts and a banner across a track of that width, in the gate's frame (x across, y up), and on each post a
    /// pennant pointing into the gate: their shape says "through here" where the colours may not.
    /// </summary>
    private static MeshData GateMesh(float width, SignalPalette palette)
    {
        int key = (int)MathF.Round(width * 2f);
        lock (GateMeshes)
        {
            if (GateMeshes.TryGetValue((key, palette), out var mesh)) return mesh;
            var b = new MeshBuilder();
            float half = key * 0.25f + 1.6f;
            foreach (float side in new[] { -1f, 1f })
                b.AddTube(new Vector3(side * half, -0.4f, 0f), new Vector3(side * half, GateHeight, 0f), 0.22f, 8, palette.GatePost);
            float top = GateHeight - 0.2f, bottom = GateHeight - 1.5f;
            var banner = palette.GateBanner;
            b.AddDoubleSidedQuad(new Vector3(-half, top, 0f), new Vector3(half, top, 0f), new Vector3(half, bottom, 0f), new Vector3(-half, bottom, 0f), banner, banner);
            var stripe = palette.GateStripe;
            for (int i = 0; i < 6; i++)
            {
                float x0 = -half + (i + 0.25f) * half / 3f, x1 = x0 + half / 6f;
                b.AddDoubleSidedQuad(new Vector3(x0, top - 0.35f, -0.02f), new Vector3(x1, top - 0.35f, -0.02f), new Vector3(x1, bottom + 0.35f, -0.02f),
                    new Vector3(x0, bottom + 0.35f, -0.02f), stripe, stripe);
            }
            foreach (float side in new[] { -1f, 1f }) AddPennant(b, side * half, -side, palette);
            mesh = b.ToMesh(palette == SignalPalette.Standard ? $"gate-{key}" : $"gate-{key}-{palette.GateBanner.R},{palette.GateBanner.G},{palette.GateBanner.B}");
            GateMeshes[(key, palette)] = mesh;
            return mesh;
        }
    }

    /// <summary>A short mast on a post's top with a pennant pointing <paramref name="inward"/> (+1: toward +x), across the gate.</summary>
    private static void AddPennant(MeshBuilder b, float x, float inward, SignalPalette palette)
    {
        const float Mast = 1.8f, Reach = 2.4f, Drop = 1.3f;
        float top = GateHeight + Mast;
        b.AddTube(new Vector3(x, GateHeight - 0.1f, 0f), new Vector3(x, top, 0f), 0.1f, 6, palette.GatePost);
        var tip = new Vector3(x + inward * Reach, top - Drop * 0.5f, 0f);
        // A triangle: the quad's last corner repeats its third.
        b.AddDoubleSidedQuad(new Vector3(x, top, 0f), new Vector3(x, top - Drop, 0f), tip, tip, palette.GateMark, palette.GateMark);
    }

    private static readonly Lazy<MeshData> MarkerMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.AddSphere(Vector3.Zero, new Vector3(0.45f, 0.7f, 0.45f), 0, flat: true, radialScale: null, _ => new Rgba(120, 230, 255));
        return b.ToMesh("target-marker");
    });

    private static readonly Dictionary<SignalPalette, MeshData> ArrowMeshes = new();

    /// <summary>A fat arrow along +z.</summary>
    private static MeshData ArrowMesh(SignalPalette palette)
    {
        lock (ArrowMeshes)
        {
            if (ArrowMeshes.TryGetValue(palette, out var mesh)) return mesh;
            var b = new MeshBuilder();
            b.AddTube(new Vector3(0f, 0f, -0.9f), new Vector3(0f, 0f, 0.2f), 0.22f, 8, palette.Arrow);
            b.AddCone(new Vector3(0f, 0f, 0.2f), new Vector3(0f, 0f, 1.1f), 0.55f, 8, palette.Arrow, palette.ArrowTip);
            mesh = b.ToMesh(palette == SignalPalette.Standard ? "guidance-arrow" : $"guidance-arrow-{palette.Arrow.R},{palette.Arrow.G},{palette.Arrow.B}");
            ArrowMeshes[palette] = mesh;
            return mesh;
        }
    }

    private static Vector3 OnGround(OffroadWorld world, Vector3 at) => new(at.X, world.Terrain.HeightAt(at.X, at.Z), at.Z);
}
