/*
 * Checks that the generated tracks can be driven and that they join up, once for each seed in
 * TestWorld.Seeds. The first test walks every centre-line and compares it with the ground, using
 * Slope for steepness; the second spreads out from track 0 over the junctions. Terrains are shared
 * between tests and only read.
 */
using System.Numerics;
using Cragmoor.World;

namespace Cragmoor.Tests.World;

public class TrackTests
{
    private const float MaxClimbDegrees = 18f;
    private const float MaxCrossDegrees = 15f;

    [Theory]
    [MemberData(nameof(TestWorld.Seeds), MemberType = typeof(TestWorld))]
    public void Every_track_is_drivable_along_its_whole_centre_line(int seed)
    {
        var terrain = TestWorld.TerrainFor(seed);
        foreach (var track in terrain.Tracks)
        {
            // Steps by 1 m, so the last sample may fall short of the end by less than that.
            for (float s = 0f; s <= track.Length; s += 1f)
            {
                var p = track.PointAt(s);
                var ahead = track.DirectionAt(s);
                // A quarter turn in the ground plane: ahead (0, 0, 1) gives right (1, 0, 0).
                var right = new Vector3(ahead.Z, 0f, -ahead.X);
                // Slopes as a car feels them: over about a wheelbase along, a track width across.
                float climb = Slope(terrain, p - ahead * 1.5f, p + ahead * 1.5f);
                float cross = Slope(terrain, p - right * 3f, p + right * 3f);
                Assert.True(climb <= MaxClimbDegrees, $"seed {seed}, {track.Name} at {s:F0} m climbs {climb:F1} degrees");
                Assert.True(cross <= MaxCrossDegrees, $"seed {seed}, {track.Name} at {s:F0} m leans {cross:F1} degrees");
                Assert.True(terrain.SurfaceAt(p.X, p.Z) == GroundKind.Track, $"seed {seed}, {track.Name} at {s:F0} m is {terrain.SurfaceAt(p.X, p.Z)}");
                Assert.True(MathF.Abs(p.Y - terrain.HeightAt(p.X, p.Z)) < 0.05f, $"seed {seed}, {track.Name} at {s:F0} m floats off the ground");
            }
        }
    }

    [Theory]
    [MemberData(nameof(TestWorld.Seeds), MemberType = typeof(TestWorld))]
    public void The_tracks_form_one_network(int seed)
    {
        var terrain = TestWorld.TerrainFor(seed);
        var reached = new HashSet<int> { 0 };
        // Repeats until a pass adds nothing, as junctions come in any order: with (1, 2) before
        // (0, 1), track 2 is reached only in the second pass.
        for (bool grew = true; grew;)
        {
            grew = false;
            // Just one end is known here, so one of the two adds is new and grew becomes true.
            foreach (var j in terrain.Junctions)
                if (reached.Contains(j.TrackA) != reached.Contains(j.TrackB))
                    grew = reached.Add(j.TrackA) | reached.Add(j.TrackB);
        }
        Assert.Equal(terrain.Tracks.Count, reached.Count);
        foreach (var j in terrain.Junctions)
        {
            // A junction is where both tracks really are.
            var a = terrain.Tracks[j.TrackA].PointAt(j.DistanceA);
            var b = terrain.Tracks[j.TrackB].PointAt(j.DistanceB);
            Assert.True(Vector3.Distance(a, b) < 4f, $"junction of {terrain.Tracks[j.TrackA].Name} and {terrain.Tracks[j.TrackB].Name} is {Vector3.Distance(a, b):F1} m apart");
        }
    }

    /// <summary>
    /// Angle in degrees from the height difference over the horizontal distance, never negative, so
    /// uphill and downhill count alike. A rise of 0.8 m over 3 m gives about 15 degrees.
    /// </summary>
    private static float Slope(TerrainData terrain, Vector3 a, Vector3 b) =>
        MathF.Atan2(MathF.Abs(terrain.HeightAt(b.X, b.Z) - terrain.HeightAt(a.X, a.Z)), Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z))) * 180f / MathF.PI;
}
