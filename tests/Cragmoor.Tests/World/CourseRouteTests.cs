/*
 * Holds the generated courses and the free-drive setup against the terrain they were laid on.
 * Positions are read from the routes and looked up again in the terrain, so a route that drifts
 * from its track or from the ground fails here. All tests but the last read the one world shared
 * through TestWorld.Default and must not change it. The last runs once per seed, since its rule
 * about the flag has to hold on other terrains too.
 */
using System.Numerics;
using Cragmoor.World;

namespace Cragmoor.Tests.World;

public class CourseRouteTests
{
    private static GeneratedWorld World => TestWorld.Default;

    [Fact]
    public void Ten_courses_grow_longer_level_by_level()
    {
        var courses = World.Routes.Courses;
        Assert.Equal(10, courses.Count);
        Assert.Equal(Enumerable.Range(1, 10), courses.Select(c => c.Level));
        // The levels were just proved to run from 1 to 10 in list order, so index i holds level i
        // + 1.
        for (int i = 1; i < courses.Count; i++)
            Assert.True(courses[i].Length > courses[i - 1].Length, $"level {i + 1} is not longer than level {i}");
        // Legs of 500 to 760 m: each takes a steady driver longer than the 30 s its checkpoint gives back.
        Assert.All(courses, c => Assert.InRange(c.Length / (c.Checkpoints.Count + 1), 500f, 760f));
    }

    [Fact]
    public void Starts_checkpoints_and_finishes_lie_on_tracks()
    {
        var terrain = World.Terrain;
        foreach (var course in World.Routes.Courses)
            foreach (var pose in course.Checkpoints.Prepend(course.Start).Append(course.Finish))
            {
                var p = pose.Position;
                Assert.Equal(GroundKind.Track, terrain.SurfaceAt(p.X, p.Z));
                // The distance is negative inside a track, so this asks for more than 3 m of track
                // between the point and the nearest edge.
                Assert.True(terrain.DistanceOutsideTracks(p.X, p.Z) < -3f, $"level {course.Level}: {p} is near a track edge");
                Assert.True(MathF.Abs(terrain.HeightAt(p.X, p.Z) - p.Y) < 0.05f, $"level {course.Level}: {p} is off the ground");
            }
    }

    [Fact]
    public void Each_route_is_one_continuous_drive()
    {
        var terrain = World.Terrain;
        foreach (var course in World.Routes.Courses)
        {
            for (int i = 1; i < course.Legs.Count; i++)
            {
                // Legs hold a track index and distances along that track. The next leg may be on
                // another track, whose centre-line need not pass through the same point, hence the
                // 4 m allowed below.
                var end = terrain.Tracks[course.Legs[i - 1].Track].PointAt(course.Legs[i - 1].To);
                var start = terrain.Tracks[course.Legs[i].Track].PointAt(course.Legs[i].From);
                Assert.True(Vector3.Distance(end, start) < 4f, $"level {course.Level} jumps {Vector3.Distance(end, start):F1} m between legs {i - 1} and {i}");
            }
            // Checkpoints come in driving order, each a fair stretch after the last.
            var poses = course.Checkpoints.Prepend(course.Start).Append(course.Finish).ToList();
            // The least gap is a quarter of the length per pose, capped at 80 m. A 2400 m course
            // with 3 checkpoints has 5 poses: 2400 / 20 = 120, so 80 m applies.
            for (int i = 1; i < poses.Count; i++)
            {
                var step = poses[i].Position - poses[i - 1].Position;
                // Long legs may wind back near their start; 80 m apart never reads as bunched.
                Assert.True(new Vector2(step.X, step.Z).Length() > MathF.Min(80f, course.Length / (poses.Count * 4f)), $"level {course.Level}: checkpoints {i - 1} and {i} bunch up ({new Vector2(step.X, step.Z).Length():F0} m)");
            }
        }
    }

    [Fact]
    public void Courses_start_all_over_the_map()
    {
        var starts = World.Routes.Courses.Select(c => c.Start.Position).ToList();
        for (int i = 0; i < starts.Count; i++)
            for (int j = i + 1; j < starts.Count; j++)
                Assert.True(Vector3.Distance(starts[i], starts[j]) > 60f, $"levels {i + 1} and {j + 1} start {Vector3.Distance(starts[i], starts[j]):F0} m apart");
        // The pair check alone would pass with all starts in one corner of the map, so the span is
        // checked on both axes.
        float spreadX = starts.Max(s => s.X) - starts.Min(s => s.X);
        float spreadZ = starts.Max(s => s.Z) - starts.Min(s => s.Z);
        Assert.True(spreadX > 400f && spreadZ > 400f, $"starts span only {spreadX:F0} x {spreadZ:F0} m");
    }

    [Fact]
    public void Free_drive_starts_on_an_open_straight_with_the_flag_far_away()
    {
        var terrain = World.Terrain;
        var start = World.Routes.FreeDriveStart;
        var flat = new List<PropPlacement>(World.Layout.Props);
        for (float d = 0f; d <= 80f; d += 4f)
        {
            var p = start.Position + start.Forward * d;
            Assert.True(terrain.SurfaceAt(p.X, p.Z) == GroundKind.Track, $"{d} m ahead of the free-drive start is {terrain.SurfaceAt(p.X, p.Z)}");
            // Samples lie 4 m apart, so no point of the line is more than 2 m from one. The 2 m
            // margin therefore catches a prop standing between two samples.
            Assert.DoesNotContain(flat, prop => new Vector2(prop.Position.X - p.X, prop.Position.Z - p.Z).Length() < prop.Collision.FootprintRadius() + 2f);
        }
        var flag = World.Routes.FreeDriveFlag;
        Assert.Equal(GroundKind.Track, terrain.SurfaceAt(flag.X, flag.Z));
        Assert.True(Vector3.Distance(flag, start.Position) > 400f, $"the flag is only {Vector3.Distance(flag, start.Position):F0} m away");
    }

    [Theory]
    [MemberData(nameof(TestWorld.Seeds), MemberType = typeof(TestWorld))]
    public void The_flag_stands_on_a_summit_above_the_start_not_in_a_hollow(int seed)
    {
        var terrain = TestWorld.TerrainFor(seed);
        // The default seed reuses the routes of the shared world; the others get routes built on
        // the terrain that TestWorld keeps for that seed.
        var routes = seed == GeneratedWorld.DefaultSeed ? World.Routes : CourseRoutes.Build(terrain);
        var flag = routes.FreeDriveFlag;
        Assert.True(flag.Y > routes.FreeDriveStart.Position.Y, $"seed {seed}: the flag at {flag.Y:F1} m is below the start at {routes.FreeDriveStart.Position.Y:F1} m");
        float highest = float.MinValue, around = 0f;
        // The grid is square, so its corners look about 57 m out, not 40.
        for (float dx = -40f; dx <= 40f; dx += 2f)
            for (float dz = -40f; dz <= 40f; dz += 2f)
                highest = MathF.Max(highest, terrain.HeightAt(flag.X + dx, flag.Z + dz));
        Assert.True(highest <= flag.Y + 4f, $"seed {seed}: ground {highest - flag.Y:F1} m above the flag within 40 m: it stands in a hollow");
        for (int k = 0; k < 32; k++)
        {
            float a = k * MathF.Tau / 32f;
            // Adding a 32nd of each height makes this the mean of a circle of points about 29 m
            // apart.
            around += terrain.HeightAt(flag.X + 150f * MathF.Cos(a), flag.Z + 150f * MathF.Sin(a)) / 32f;
        }
        Assert.True(flag.Y - around >= 5f, $"seed {seed}: the flag is only {flag.Y - around:F1} m above the ground 150 m round it");
    }
}
