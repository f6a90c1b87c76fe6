/*
 * Turns a start point, a direction and a length into a list of legs along the tracks. The
 * constructor files each junction under both its tracks; Walk resets the counters and starts Go,
 * which adds one leg per call and calls itself for the remaining length. The visit counts and the
 * expansion count are shared by the whole recursion, so an instance can run only one Walk at a
 * time.
 */
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.World;

/// <summary>
/// Finds a drivable route of a given length over the track network by depth-first search: at each
/// junction go on, or turn onto the other track either way, never doubling back sharper than a hairpin.
/// Less-driven tracks are tried first, so long routes wander instead of circling one loop.
/// </summary>
internal sealed class RouteWalker
{
    private const float MinGap = 10f;
    private const float MaxTurnDegrees = 100f;
    private const int MaxExpansions = 6000;
    private const int MaxLegs = 40;

    private readonly TerrainData _terrain;
    private readonly RandomNumbers _random;
    private readonly List<(float At, int Other, float OtherAt)>[] _crossings;
    private readonly int[] _visits;
    private int _expansions;

    public RouteWalker(TerrainData terrain, RandomNumbers random)
    {
        _terrain = terrain;
        _random = random;
        // Crossings per track: where the junction lies on this track, the other track, and where
        // it lies there.
        _crossings = new List<(float, int, float)>[terrain.Tracks.Count];
        for (int t = 0; t < _crossings.Length; t++) _crossings[t] = new();
        foreach (var j in terrain.Junctions)
        {
            _crossings[j.TrackA].Add((j.DistanceA, j.TrackB, j.DistanceB));
            _crossings[j.TrackB].Add((j.DistanceB, j.TrackA, j.DistanceA));
        }
        _visits = new int[terrain.Tracks.Count];
    }

    public List<CourseLeg>? Walk(int track, float from, float direction, float length)
    {
        _expansions = 0;
        Array.Clear(_visits);
        _visits[track] = 1;
        var legs = new List<CourseLeg>();
        return Go(track, from, direction, length, legs) ? legs : null;
    }

    /// <summary>
    /// On failure the leg list and visit counts are left as they were found, so the caller can try
    /// its next option.
    /// </summary>
    private bool Go(int t, float s, float direction, float remaining, List<CourseLeg> legs)
    {
        // The expansion count is not wound back on backtracking, so once it passes the limit every
        // pending call fails and Walk returns null, even if a route exists.
        if (++_expansions > MaxExpansions || legs.Count >= MaxLegs) return false;
        var track = _terrain.Tracks[t];
        float gap = float.MaxValue;
        int other = -1;
        float otherAt = 0f;
        foreach (var (at, o, oAt) in _crossings[t])
        {
            float g = (at - s) * direction;
            if (track.IsClosed)
            {
                g = Angles.Wrap(g, track.Length);
                // On a loop the junction just left comes round again after a lap: on 500 m of
                // track a gap of 0 becomes 500.
                if (g < MinGap) g += track.Length;
            }
            else if (g < MinGap) continue;
            if (g < gap) { gap = g; other = o; otherAt = oAt; }
        }
        float toEnd = track.IsClosed ? float.MaxValue : direction > 0f ? track.Length - s : s;
        // With no crossing ahead the gap stays at float.MaxValue and ends here, so other is never
        // -1 below.
        if (gap >= remaining)
        {
            if (remaining > toEnd) return false;
            legs.Add(new CourseLeg(t, s, s + direction * remaining));
            return true;
        }

        // Distances on a loop are not wrapped: from 450, a gap of 100 ends at 550.
        legs.Add(new CourseLeg(t, s, s + direction * gap));
        float here = s + direction * gap;
        float heading = Heading(track, here, direction);
        Span<(int Track, float At, float Direction, float Key)> options = stackalloc (int, float, float, float)[3];
        int count = 0;
        // The random part can reverse a lead of one visit, but not of two.
        options[count++] = (t, here, direction, _visits[t] + _random.Range(0f, 1.5f));
        var next = _terrain.Tracks[other];
        for (int d = -1; d <= 1; d += 2)
        {
            float ahead = next.IsClosed ? float.MaxValue : d > 0 ? next.Length - otherAt : otherAt;
            if (ahead < MinGap * 2f) continue;
            if (MathF.Abs(Angles.DeltaDegrees(heading, Heading(next, otherAt, d))) > MaxTurnDegrees) continue;
            options[count++] = (other, otherAt, d, _visits[other] + _random.Range(0f, 1.5f));
        }
        // Fewest visits first; a tiny insertion sort keeps it allocation-free.
        for (int i = 1; i < count; i++)
            for (int k = i; k > 0 && options[k].Key < options[k - 1].Key; k--)
                (options[k], options[k - 1]) = (options[k - 1], options[k]);
        for (int i = 0; i < count; i++)
        {
            var option = options[i];
            _visits[option.Track]++;
            if (Go(option.Track, option.At, option.Direction, remaining - gap, legs)) return true;
            _visits[option.Track]--;
        }
        legs.RemoveAt(legs.Count - 1);
        return false;
    }

    private static float Heading(TrackPath track, float at, float direction) =>
        track.YawDegreesAt(at) + (direction < 0f ? 180f : 0f);
}
