using System.Numerics;
using System.Runtime.CompilerServices;
using Cragmoor.Platform.Mathematics;
using Cragmoor.World;

namespace Cragmoor.Maps;

/// <summary>
/// A course seen from above: the moor's ground round it (its colours, shaded by its slopes, water and tracks) with
/// the course's route drawn on, in a square picture whose inscribed disc holds the whole route. Made once per course
/// and kept, off the main thread: the ground never moves, so the HUD only moves markers over it.
/// </summary>
public sealed class CourseMapPicture
{
    /// <summary>Pixels a side: sharp at 300 px across (the map at 1920x1080), small enough to make in a few ms.</summary>
    public const int Size = 320;

    // Room round the route inside the disc, so the markers at its ends stay within the frame.
    private const float Margin = 0.2f;

    // Short courses are not blown up past this: a track then still looks like a track.
    private const float LeastRadius = 260f;

    public static readonly Rgba RouteInk = new(255, 244, 214);
    public static readonly Rgba RouteCasing = new(24, 20, 16);
    private static readonly Rgba TrackInk = new(150, 128, 98);
    private static readonly Rgba WaterInk = new(54, 96, 132);
    private static readonly Rgba OffTheMoor = new(26, 30, 28);
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.6f, 1.1f, 0.7f));

    private static readonly ConditionalWeakTable<Course, CourseMapPicture> Made = new();
    private static readonly ConditionalWeakTable<TerrainData, CourseMapPicture> MadeMoors = new();

    private CourseMapPicture(PixelImage image, Vector2 centre, float radius)
    {
        Image = image;
        Centre = centre;
        Radius = radius;
    }

    public PixelImage Image { get; }

    /// <summary>The world's x and z under the picture's middle.</summary>
    public Vector2 Centre { get; }

    /// <summary>Metres from the middle to the picture's edge (and the disc's rim).</summary>
    public float Radius { get; }

    /// <summary>
    /// Where a world point lies on the picture, north up: -1 to 1 across the picture from its left and top edges
    /// (+x is east, to the right; +z is north, up the picture).
    /// </summary>
    public Vector2 ToMap(Vector3 world) => new((world.X - Centre.X) / Radius, -(world.Z - Centre.Y) / Radius);

    /// <summary>The course's picture, made on the first ask from any thread and kept for the run.</summary>
    public static CourseMapPicture For(TerrainData terrain, Course course)
    {
        if (Made.TryGetValue(course, out var kept)) return kept;
        var made = Make(terrain, course);
        // Two threads asking at once make two; both are right, and the first one kept is the one everyone gets.
        return Made.GetValue(course, _ => made);
    }

    /// <summary>Whether the course's picture is made already, so asking for it costs nothing.</summary>
    public static bool IsMade(Course course) => Made.TryGetValue(course, out _);

    /// <summary>Whether the whole moor's picture is made already.</summary>
    public static bool IsMade(TerrainData terrain) => MadeMoors.TryGetValue(terrain, out _);

    /// <summary>
    /// The whole moor with its tracks and no route, for free drive: its disc reaches a little past the middle of each
    /// side, so only the far corners lie off it.
    /// </summary>
    public static CourseMapPicture ForMoor(TerrainData terrain)
    {
        if (MadeMoors.TryGetValue(terrain, out var kept)) return kept;
        var centre = new Vector2(terrain.Min + terrain.Size * 0.5f);
        var made = Make(terrain, "moor map", centre, terrain.Size * 0.53f, null);
        return MadeMoors.GetValue(terrain, _ => made);
    }

    public static CourseMapPicture Make(TerrainData terrain, Course course, int size = Size)
    {
        var (centre, radius) = Bounds(course);
        return Make(terrain, $"course map {course.Level}", centre, radius, course, size);
    }

    private static CourseMapPicture Make(TerrainData terrain, string name, Vector2 centre, float radius, Course? route, int size = Size)
    {
        var image = new PixelImage(name, size, size);
        float metresPerPixel = 2f * radius / size;
        PaintGround(image, terrain, centre, radius);
        // Every track in a quiet sand, then the course's route over them, a dark casing under a pale line.
        foreach (var track in terrain.Tracks)
            Stroke(image, centre, radius, track.Length, track.PointAt, MathF.Max(0.7f, track.HalfWidth / metresPerPixel), TrackInk);
        float line = MathF.Max(2f, size / 110f);
        if (route is not null)
            foreach (var pass in new[] { (line + 1.3f, RouteCasing), (line, RouteInk) })
                Stroke(image, centre, radius, route.Length, d => route.PoseAt(d).Position, pass.Item1, pass.Item2);
        return new CourseMapPicture(image, centre, radius);
    }

    /// <summary>The middle of the route's bounds, and the radius that holds the route, its gates and a margin.</summary>
    internal static (Vector2 Centre, float Radius) Bounds(Course course)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        void Take(Vector3 p)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        for (float d = 0f; d < course.Length; d += 10f) Take(course.PoseAt(d).Position);
        Take(course.Finish.Position);
        foreach (var gate in course.Checkpoints) Take(gate.Position);
        var centre = (min + max) * 0.5f;
        float reach = 0f;
        for (float d = 0f; d < course.Length; d += 10f)
        {
            var p = course.PoseAt(d).Position;
            reach = MathF.Max(reach, Vector2.Distance(centre, new Vector2(p.X, p.Z)));
        }
        reach = MathF.Max(reach, Vector2.Distance(centre, new Vector2(course.Finish.Position.X, course.Finish.Position.Z)));
        return (centre, MathF.Max(LeastRadius, reach / (1f - Margin)));
    }

    private static void PaintGround(PixelImage image, TerrainData terrain, Vector2 centre, float radius)
    {
        int size = image.Width;
        float edge = terrain.Min + terrain.Size;
        // Rows apart: each writes only its own pixels, and the ground's lookups are safe from any thread.
        Parallel.For(0, size, py =>
        {
            float z = centre.Y - ((py + 0.5f) / size * 2f - 1f) * radius;
            for (int px = 0; px < size; px++)
            {
                float x = centre.X + ((px + 0.5f) / size * 2f - 1f) * radius;
                Rgba c;
                if (x < terrain.Min || x > edge || z < terrain.Min || z > edge) c = OffTheMoor;
                else if (terrain.TryGetWaterLevel(x, z, out _)) c = WaterInk;
                else
                {
                    // The ground's own colour, lit from the north-west so hills read as hills, and a little dimmed
                    // so the route and the markers stand out on it.
                    float light = 0.5f + 0.62f * MathF.Max(0f, Vector3.Dot(terrain.NormalAt(x, z), Light));
                    c = Scale(GroundColour(terrain, x, z), light * 0.86f);
                }
                image.SetPixel(px, py, c);
            }
        });
    }

    private static Rgba GroundColour(TerrainData terrain, float x, float z)
    {
        float gx = Math.Clamp((x - terrain.Min) / terrain.Spacing, 0f, terrain.Cells - 0.001f);
        float gz = Math.Clamp((z - terrain.Min) / terrain.Spacing, 0f, terrain.Cells - 0.001f);
        int i = (int)gx, j = (int)gz;
        float fx = gx - i, fz = gz - j;
        var bottom = Rgba.Lerp(terrain.ColorAtVertex(i, j), terrain.ColorAtVertex(i + 1, j), fx);
        var top = Rgba.Lerp(terrain.ColorAtVertex(i, j + 1), terrain.ColorAtVertex(i + 1, j + 1), fx);
        return Rgba.Lerp(bottom, top, fz);
    }

    private static Rgba Scale(Rgba c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0f, 255f), (byte)Math.Clamp(c.G * f, 0f, 255f), (byte)Math.Clamp(c.B * f, 0f, 255f));

    /// <summary>A line along a path (a point for each distance along it) as round dabs a pixel apart.</summary>
    private static void Stroke(PixelImage image, Vector2 centre, float radius, float length, Func<float, Vector3> pointAt, float halfWidth, Rgba ink)
    {
        float metresPerPixel = 2f * radius / image.Width;
        float step = MathF.Max(0.5f, metresPerPixel);
        for (float d = 0f; d <= length; d += step)
        {
            var p = pointAt(d);
            float px = ((p.X - centre.X) / radius + 1f) * 0.5f * image.Width;
            float py = (-(p.Z - centre.Y) / radius + 1f) * 0.5f * image.Height;
            Dab(image, px, py, halfWidth, ink);
        }
    }

    /// <summary>A filled disc, its rim blended over what is there for a smooth edge.</summary>
    private static void Dab(PixelImage image, float cx, float cy, float r, Rgba ink)
    {
        int x0 = Math.Max(0, (int)(cx - r - 1f)), x1 = Math.Min(image.Width - 1, (int)(cx + r + 1f));
        int y0 = Math.Max(0, (int)(cy - r - 1f)), y1 = Math.Min(image.Height - 1, (int)(cy + r + 1f));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float cover = Math.Clamp(r + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                if (cover <= 0f) continue;
                image.SetPixel(x, y, cover >= 1f ? ink : Rgba.Lerp(image.GetPixel(x, y), ink, cover));
            }
    }
}
