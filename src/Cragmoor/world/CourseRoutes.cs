using System.Numerics;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.World;

/// <summary>
/// The ten courses that later levels race, spread over the map and growing longer level by level,
/// plus where free drive starts and the far flag it heads for.
/// </summary>
public sealed class CourseRoutes
{
    public const int CourseCount = 10;
    public const float FirstLength = 1100f;
    public const float LengthStep = 300f;

    /// <summary>
    /// About what a steady driver covers in 40 s: every checkpoint gives 30 s back, so a leg that takes
    /// longer than that keeps the clock a challenge rather than a formality.
    /// </summary>
    public const float LegLength = 640f;

    private CourseRoutes(IReadOnlyList<Course> courses, WorldPose freeDriveStart, Vector3 freeDriveFlag)
    {
        Courses = courses;
        FreeDriveStart = freeDriveStart;
        FreeDriveFlag = freeDriveFlag;
    }

    /// <summary>Courses for levels 1 to 10, in order.</summary>
    public IReadOnlyList<Course> Courses { get; }

    /// <summary>On a straight of the ring beside the depot, with open track ahead.</summary>
    public WorldPose FreeDriveStart { get; }

    /// <summary>A far-off point on a track, the goal of free drive.</summary>
    public Vector3 FreeDriveFlag { get; }

    public Course ForLevel(int level) => Courses[Math.Clamp(level, 1, CourseCount) - 1];

    public static CourseRoutes Build(TerrainData terrain)
    {
        var random = new RandomNumbers(unchecked(terrain.Seed * 31 + 977));
        var walker = new RouteWalker(terrain, random);
        var depot = new Vector2(terrain.Depot.Center.X, terrain.Depot.Center.Z);

        // Starting grids: straight, clear of junctions and the depot.
        var candidates = new List<(int Track, float At, Vector3 Position)>();
        foreach (var track in terrain.Tracks)
            for (float s = 20f; s < track.Length - (track.IsClosed ? 0f : 20f); s += 10f)
            {
                if (track.JunctionFadeAt(s) < 1f || MaxBend(track, s) > 1f / 120f) continue;
                var p = track.PointAt(s);
                if (Vector2.Distance(new Vector2(p.X, p.Z), depot) < 40f) continue;
                candidates.Add((track.Index, s, p));
            }

        var courses = new List<Course>();
        var starts = new List<Vector3>();
        for (int level = 1; level <= CourseCount; level++)
        {
            float length = FirstLength + LengthStep * (level - 1);
            // Farthest from the starts so far, so the levels visit the whole map.
            var ranked = candidates
                .Select(c => (c, Score: starts.Count == 0 ? random.Range(0f, 1f) : starts.Min(s => Vector3.Distance(s, c.Position)) + random.Range(0f, 30f)))
                .OrderByDescending(x => x.Score)
                .Select(x => x.c)
                .ToList();
            List<CourseLeg>? legs = null;
            foreach (var (track, at, position) in ranked)
            {
                float first = random.Value01() < 0.5f ? -1f : 1f;
                legs = walker.Walk(track, at, first, length) ?? walker.Walk(track, at, -first, length);
                if (legs is null) continue;
                starts.Add(position);
                break;
            }
            if (legs is null) throw new InvalidOperationException($"no route of {length} m for level {level}");
            var draft = new Course(terrain, level, "", legs, Array.Empty<WorldPose>());
            int checkpoints = CheckpointsFor(length);
            var poses = new WorldPose[checkpoints];
            // Evenly spread by route distance, each nudged up to 120 m to stand farthest from its neighbours:
            // a leg that winds back must not put two gates in sight of each other.
            float spacing = draft.Length / (checkpoints + 1);
            var previous = draft.Start.Position;
            for (int i = 0; i < checkpoints; i++)
            {
                var next = draft.PoseAt(spacing * (i + 2)).Position;
                float bestAt = spacing * (i + 1), bestGap = -1f;
                for (float d = spacing * (i + 1) - 120f; d <= spacing * (i + 1) + 120f; d += 10f)
                {
                    var p = draft.PoseAt(d).Position;
                    float gap = MathF.Min(Flat(p - previous), Flat(p - next));
                    if (gap > bestGap) { bestGap = gap; bestAt = d; }
                }
                poses[i] = draft.PoseAt(bestAt);
                previous = poses[i].Position;
            }
            courses.Add(new Course(terrain, level, NameOf(terrain, legs), legs, poses));
        }

        var freeStart = FreeDriveStartOf(terrain);
        return new CourseRoutes(courses, freeStart, FlagFor(terrain, freeStart.Position));
    }

    /// <summary>One fewer than the legs of about LegLength that fit, and at least one.</summary>
    public static int CheckpointsFor(float length) => Math.Max(1, (int)MathF.Round(length / LegLength) - 1);

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    private static float MaxBend(TrackPath track, float at)
    {
        float bend = 0f;
        for (float d = -15f; d <= 15f; d += 5f) bend = MathF.Max(bend, MathF.Abs(track.CurvatureAt(at + d)));
        return bend;
    }

    private static readonly string[] Compass = { "North", "North-east", "East", "South-east", "South", "South-west", "West", "North-west" };

    /// <summary>Where it starts on the map and which tracks it runs between, e.g. "South-west: Moor Ring to Tarn Loop".</summary>
    private static string NameOf(TerrainData terrain, List<CourseLeg> legs)
    {
        var names = new List<string>();
        foreach (var leg in legs)
        {
            string name = terrain.Tracks[leg.Track].Name;
            if (names.Count == 0 || names[^1] != name) names.Add(name);
        }
        var start = terrain.Tracks[legs[0].Track].PointAt(legs[0].From);
        int sector = (int)MathF.Round(Angles.Wrap(MathF.Atan2(start.X, start.Z) * Angles.RadiansToDegrees, 360f) / 45f) % 8;
        return $"{Compass[sector]}: " + (names.Count == 1 ? names[0] : $"{names[0]} to {names[^1]}");
    }

    /// <summary>
    /// Near the depot, where a straight line stays on the track longest: a new driver gets a clear run
    /// before the first bend.
    /// </summary>
    private static WorldPose FreeDriveStartOf(TerrainData terrain)
    {
        var depot = terrain.Depot.Center;
        WorldPose best = default;
        float bestScore = float.MinValue;
        foreach (var track in terrain.Tracks)
            for (float s = 0f; s < track.Length; s += 5f)
            {
                if (track.JunctionFadeAt(s) < 1f) continue;
                var p = track.PointAt(s);
                float fromDepot = Vector3.Distance(p, depot);
                if (fromDepot > 250f) continue;
                for (int d = -1; d <= 1; d += 2)
                {
                    float yaw = Angles.Wrap(track.YawDegreesAt(s) + (d < 0 ? 180f : 0f), 360f);
                    var pose = new WorldPose(p, yaw);
                    float run = 0f;
                    while (run < 150f)
                    {
                        var q = p + pose.Forward * (run + 4f);
                        if (terrain.DistanceOutsideTracks(q.X, q.Z, 10f) > -2f) break;
                        run += 4f;
                    }
                    float score = run - 0.1f * fromDepot;
                    if (score > bestScore) { bestScore = score; best = pose; }
                }
            }
        return best;
    }

    private static Vector3 FlagFor(TerrainData terrain, Vector3 start)
    {
        // A dead end out toward the crags if one is far enough; otherwise the farthest track point.
        Vector3 best = start;
        float bestDistance = 0f;
        foreach (var track in terrain.Tracks)
        {
            if (track.IsClosed) continue;
            foreach (var end in new[] { track.Sample(0), track.Sample(track.SampleCount - 1) })
            {
                bool junction = terrain.Junctions.Any(j => Vector3.Distance(j.Position, end) < 8f);
                float distance = Vector3.Distance(end, start);
                if (!junction && distance > bestDistance) { best = end; bestDistance = distance; }
            }
        }
        if (bestDistance > 450f) return PullBack(terrain, best);
        foreach (var track in terrain.Tracks)
            for (int k = 0; k < track.SampleCount; k++)
            {
                var p = track.Sample(k);
                float distance = Vector3.Distance(p, start);
                if (distance > bestDistance) { best = p; bestDistance = distance; }
            }
        return best;
    }

    // The flag stands a few metres short of the dead end, where the track is still full width.
    private static Vector3 PullBack(TerrainData terrain, Vector3 end)
    {
        terrain.NearestTrack(end.X, end.Z, 2f, out var hit);
        var track = terrain.Tracks[hit.Track];
        float s = hit.Along > track.Length * 0.5f ? track.Length - 6f : 6f;
        return track.PointAt(s);
    }
}
