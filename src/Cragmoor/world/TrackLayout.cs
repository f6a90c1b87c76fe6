/*
 * Draws a whole set of tracks as resampled curves, scores it, and redraws while tracks run too
 * close together. LayOutTracks drives the loop: DrawTracks builds one set through Make,
 * LayoutFaults counts its badly placed samples, and the set with the fewest is kept. Later tracks
 * start from samples of earlier ones, so the drawing order matters. All draws share one generator,
 * so adding or removing one changes what follows for the same seed.
 */
using System.Numerics;
using Cragmoor.Modelling;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.World;

/// <summary>Where the dirt tracks run on the map: the ring, the loops, the crossing ways and the crag spur, drawn until the layout is clean.</summary>
internal static class TrackLayout
{
    private const float TrackStep = 2f;
    /// <summary>How far out from the middle the crag spur ends.</summary>
    private const float SpurReach = 480f;

    /// <summary>
    /// Draws track layouts until one is clean: tracks either cross decisively or keep well apart, never
    /// running side by side where their levelled corridors would merge. Retries come from the same
    /// generator, so the choice is still fixed by the seed.
    /// </summary>
    internal static List<TrackPath> LayOutTracks(RandomNumbers random)
    {
        List<TrackPath>? best = null;
        int bestFaults = int.MaxValue;
        for (int attempt = 0; attempt < 40 && bestFaults > 0; attempt++)
        {
            var tracks = DrawTracks(random);
            int faults = LayoutFaults(tracks);
            // Strictly fewer, so the earliest of equal layouts stays. The first attempt beats
            // int.MaxValue, so best is set on return, but after 40 tries it may still have faults.
            if (faults < bestFaults) { best = tracks; bestFaults = faults; }
        }
        return best!;
    }

    /// <summary>
    /// Counts the samples of a that lie from 4 up to 32 away from b with no touch within 70 along
    /// a. Each pair is taken both ways round, so one close stretch can add faults from both tracks.
    /// </summary>
    private static int LayoutFaults(List<TrackPath> tracks)
    {
        const float apart = 32f;
        const float touch = 4f;
        int faults = 0;
        var index = new TrackIndex(tracks, -TerrainGenerator.WorldSize, TerrainGenerator.WorldSize * 2f);
        var hits = new List<float>();
        var near = new float[tracks.Max(t => t.SampleCount)];
        foreach (var a in tracks)
        foreach (var b in tracks)
        {
            if (a == b) continue;
            hits.Clear();
            for (int i = 0; i < a.SampleCount; i++)
            {
                var p = a.Sample2(i);
                near[i] = index.Nearest(p.X, p.Y, apart, out var hit, b.Index) ? hit.Distance : float.MaxValue;
                if (near[i] < touch) hits.Add(a.DistanceOf(i));
            }
            for (int i = 0; i < a.SampleCount; i++)
            {
                if (near[i] >= apart || near[i] < touch) continue;
                // Close but not touching is only fine on the way into a crossing.
                bool approaching = false;
                // With a touch at 100 along a, a sample at 160 is forgiven and one at 180 is a
                // fault.
                foreach (float h in hits)
                    if (AlongGap(a, a.DistanceOf(i), h) < 70f) { approaching = true; break; }
                if (!approaching) faults++;
            }
        }
        return faults;
    }

    private static List<TrackPath> DrawTracks(RandomNumbers random)
    {
        var tracks = new List<TrackPath>();
        var centre = new Vector2(random.Range(-15f, 15f), random.Range(-15f, 15f));
        float phase = random.Range(0f, MathF.Tau);
        var ring = new List<Vector2>();
        for (int k = 0; k < 16; k++)
        {
            // Steps of about 0.39 radians with at most 0.07 of jitter leave at least 0.25 between
            // neighbours, so the control points stay in order round the ring.
            float angle = phase + k * MathF.Tau / 16f + random.Range(-0.07f, 0.07f);
            ring.Add(centre + ModelMath.Polar(angle, 330f + random.Range(-36f, 32f)));
        }
        var ringTrack = Make(tracks, "Moor Ring", 12f, true, ring);

        var heather = Make(tracks, "Heather Loop", 10f, true, Loop(random, new Vector2(-180f, 185f), 108f, 9));
        var tarn = Make(tracks, "Tarn Loop", 10f, true, Loop(random, new Vector2(190f, -180f), 112f, 10));

        var west = NearestAtAngle(ringTrack, centre, MathF.PI + random.Range(-0.15f, 0.15f));
        var east = NearestAtAngle(ringTrack, centre, random.Range(-0.15f, 0.15f));
        var middle = new List<Vector2> { west };
        for (int k = 1; k <= 4; k++)
        {
            // Puts the four inner points at 0.2, 0.4, 0.6 and 0.8 of the way, before the sideways
            // shift; the two end points stay exactly on ring samples.
            var p = Vector2.Lerp(west, east, k / 5f);
            middle.Add(p + new Vector2(0f, random.Range(-55f, 55f)));
        }
        middle.Add(east);
        var middleTrack = Make(tracks, "Middle Way", 10f, false, middle);

        var from = middleTrack.Sample2(middleTrack.SampleCount / 2 + random.Range(-20, 20));
        var to = NearestAtAngle(ringTrack, centre, -MathF.PI * 0.5f + random.Range(-0.2f, 0.2f));
        var across = ModelMath.RightOf(Vector2.Normalize(to - from));
        Make(tracks, "Quarry Cut", 8f, false, new List<Vector2>
        {
            from,
            Vector2.Lerp(from, to, 0.35f) + across * random.Range(-40f, 40f),
            Vector2.Lerp(from, to, 0.7f) + across * random.Range(-40f, 40f),
            to,
        });

        // Loops that happen to miss the rest get a short link, so every track is on the network.
        foreach (var loop in new[] { heather, tarn })
        {
            // By the second loop, tracks already holds any link made for the first, so that link
            // can count as contact too.
            if (Touches(loop, tracks)) continue;
            int outer = 0;
            for (int k = 1; k < loop.SampleCount; k++)
                if ((loop.Sample2(k) - centre).LengthSquared() > (loop.Sample2(outer) - centre).LengthSquared()) outer = k;
            var start = loop.Sample2(outer);
            var end = NearestAtAngle(ringTrack, centre, MathF.Atan2(start.Y - centre.Y, start.X - centre.X));
            Make(tracks, loop.Name + " Link", 8f, false, new List<Vector2> { start, Vector2.Lerp(start, end, 0.5f), end });
        }

        // Last, so it is easy to find: the spur out toward the crags, ending on top of the flag's crag.
        float spurAngle = MathF.PI * 0.25f + random.Range(-0.12f, 0.12f);
        // The start is found from the ring's centre, the other points from the map's origin. The
        // ring's control points reach at most about 383 from the origin (362 plus a centre offset
        // of up to 21), so the next point at 395 lies beyond them.
        var spurStart = NearestAtAngle(ringTrack, centre, spurAngle);
        Make(tracks, "Crag Spur", 8f, false, new List<Vector2>
        {
            spurStart,
            ModelMath.Polar(spurAngle + 0.1f, 395f),
            ModelMath.Polar(spurAngle - 0.04f, 448f),
            ModelMath.Polar(spurAngle - 0.03f, SpurReach),
        });
        return tracks;
    }

    private static TrackPath Make(List<TrackPath> tracks, string name, float width, bool closed, List<Vector2> controls)
    {
        var points = TrackSpline.Resample(controls, closed, TrackStep, out float step);
        // The index is the track's place in the list, and other code looks tracks up by it, so the
        // list must not be reordered or thinned afterwards.
        var track = new TrackPath(tracks.Count, name, width, closed, points, step);
        tracks.Add(track);
        return track;
    }

    private static List<Vector2> Loop(RandomNumbers random, Vector2 centre, float radius, int count)
    {
        var c = centre + new Vector2(random.Range(-20f, 20f), random.Range(-20f, 20f));
        float phase = random.Range(0f, MathF.Tau);
        var points = new List<Vector2>();
        for (int k = 0; k < count; k++)
        {
            float angle = phase + k * MathF.Tau / count + random.Range(-0.08f, 0.08f);
            points.Add(c + ModelMath.Polar(angle, radius + random.Range(-22f, 22f)));
        }
        return points;
    }

    /// <summary>
    /// Returns an existing sample, not an interpolated point, and the first one on a tie. The angle
    /// asked for may pass pi while Atan2 stays within it, so the two are compared through
    /// AngleDelta.
    /// </summary>
    private static Vector2 NearestAtAngle(TrackPath track, Vector2 centre, float angle)
    {
        int best = 0;
        float bestDelta = float.MaxValue;
        for (int k = 0; k < track.SampleCount; k++)
        {
            var p = track.Sample2(k) - centre;
            float delta = MathF.Abs(TrackPath.AngleDelta(angle, MathF.Atan2(p.Y, p.X)));
            if (delta < bestDelta) { bestDelta = delta; best = k; }
        }
        return track.Sample2(best);
    }

    /// <summary>
    /// The limit of 16 is 4 squared, the touch distance LayoutFaults uses. With samples about 2
    /// apart, each track has one within about 1 of a crossing, so those two are at most about 2
    /// apart and the crossing is found.
    /// </summary>
    private static bool Touches(TrackPath track, List<TrackPath> tracks)
    {
        foreach (var other in tracks)
        {
            if (other == track) continue;
            for (int i = 0; i < track.SampleCount; i++)
            for (int j = 0; j < other.SampleCount; j++)
                if (Vector2.DistanceSquared(track.Sample2(i), other.Sample2(j)) < 16f) return true;
        }
        return false;
    }

    /// <summary>
    /// Measures to the samples, with half the track's width added to the reach. A point at exactly
    /// the needed distance counts as clear, and an empty list is clear too.
    /// </summary>
    internal static bool ClearOfTracks(Vector2 point, float reach, List<TrackPath> tracks)
    {
        foreach (var track in tracks)
        {
            float needed = reach + track.HalfWidth;
            for (int k = 0; k < track.SampleCount; k++)
                if (Vector2.DistanceSquared(point, track.Sample2(k)) < needed * needed) return false;
        }
        return true;
    }

    /// <summary>
    /// A closed track counts the shorter way round: with a length of 1000, positions 20 and 980 are
    /// 40 apart, not 960. Both positions must lie within 0 to Length.
    /// </summary>
    internal static float AlongGap(TrackPath track, float a, float b)
    {
        float d = MathF.Abs(a - b);
        return track.IsClosed ? MathF.Min(d, track.Length - d) : d;
    }
}
