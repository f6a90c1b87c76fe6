/*
 * Numbers the samples of all tracks as nodes of one graph and runs Dijkstra's search over it.
 * Between links neighbouring samples at the cost of a track step and junction samples at no cost,
 * then searches from the node nearest the pose to the node nearest the target. NodeAt turns a
 * track and distance into a node, and SamplePoint turns a node back into a position, both through
 * the same table of first node numbers.
 */
using System.Numerics;

namespace Cragmoor.World;

/// <summary>
/// The shortest way along the tracks from a pose to a point: centre-line samples in driving order,
/// changing track at junctions. Setting off away from the pose's heading costs a turn-round, so the
/// route goes the way the vehicle faces unless the other way is much shorter.
/// </summary>
public static class TrackRoute
{
    /// <summary>
    /// Counted in the same unit as track.Step. With 400 ahead and 200 behind, turning costs 350 and
    /// wins; with 300 behind it costs 450 and loses.
    /// </summary>
    private const float TurnRoundCost = 150f;

    public static IReadOnlyList<Vector3> Between(TerrainData terrain, WorldPose from, Vector3 to)
    {
        var tracks = terrain.Tracks;
        // Entry t is the node number of track t's first sample, and the extra last entry is the
        // total. Tracks of 100 and 150 samples give 0, 100, 250.
        var first = new int[tracks.Count + 1];
        for (int t = 0; t < tracks.Count; t++) first[t + 1] = first[t] + tracks[t].SampleCount;
        int count = first[^1];
        var links = new List<(int To, float Cost)>[count];
        for (int t = 0; t < tracks.Count; t++)
        {
            var track = tracks[t];
            for (int k = 0; k < track.SampleCount; k++)
            {
                int next = k + 1;
                if (next == track.SampleCount)
                {
                    if (!track.IsClosed) continue;
                    next = 0;
                }
                Link(links, first[t] + k, first[t] + next, track.Step);
            }
        }
        foreach (var j in terrain.Junctions)
            Link(links, NodeAt(tracks, first, j.TrackA, j.DistanceA), NodeAt(tracks, first, j.TrackB, j.DistanceB), 0f);

        int start = Nearest(terrain, first, from.Position);
        int goal = Nearest(terrain, first, to);
        var cost = new float[count];
        var previous = new int[count];
        Array.Fill(cost, float.MaxValue);
        Array.Fill(previous, -1);
        cost[start] = 0f;
        var open = new PriorityQueue<int, float>();
        open.Enqueue(start, 0f);
        var startPoint = SamplePoint(tracks, first, start);
        while (open.TryDequeue(out int node, out float at))
        {
            // The queue cannot lower a priority, so a node may be queued several times; entries
            // dearer than its best known cost are stale.
            if (at > cost[node]) continue;
            // No link has a negative cost, so the goal's cost is final once it is dequeued.
            if (node == goal) break;
            if (links[node] is not { } around) continue;
            foreach (var (next, step) in around)
            {
                float c = at + step;
                if (node == start && Vector3.Dot(SamplePoint(tracks, first, next) - startPoint, from.Forward) < 0f) c += TurnRoundCost;
                if (c >= cost[next]) continue;
                cost[next] = c;
                previous[next] = node;
                open.Enqueue(next, c);
            }
        }
        var route = new List<Vector3> { to };
        // Walks back from the goal, after the exact target, so reversing puts the target last. If
        // the goal was never reached, only its sample and the target are returned.
        for (int node = goal; node >= 0; node = previous[node]) route.Add(SamplePoint(tracks, first, node));
        route.Reverse();
        return route;
    }

    private static void Link(List<(int, float)>[] links, int a, int b, float cost)
    {
        (links[a] ??= new()).Add((b, cost));
        (links[b] ??= new()).Add((a, cost));
    }

    private static int NodeAt(IReadOnlyList<TrackPath> tracks, int[] first, int track, float distance)
    {
        var t = tracks[track];
        int k = (int)MathF.Round(distance / t.Step);
        // With Step 2 and 100 samples, distance 199.5 rounds to 100, which wraps to 0 on a closed
        // track and clamps to 99 on an open one.
        k = t.IsClosed ? ((k % t.SampleCount) + t.SampleCount) % t.SampleCount : Math.Clamp(k, 0, t.SampleCount - 1);
        return first[track] + k;
    }

    private static int Nearest(TerrainData terrain, int[] first, Vector3 point)
    {
        // With no track found within 200, the route falls back to the first sample of track 0.
        if (!terrain.NearestTrack(point.X, point.Z, 200f, out var hit)) hit = new TrackHit(0, 0f, 0f, 0f);
        return NodeAt(terrain.Tracks, first, hit.Track, hit.Along);
    }

    private static Vector3 SamplePoint(IReadOnlyList<TrackPath> tracks, int[] first, int node)
    {
        // A miss returns the complement of the next larger entry's index, so one less is the
        // owning track. With 0, 100, 250, node 120 gives track 1, sample 20.
        int t = Array.BinarySearch(first, node);
        if (t < 0) t = ~t - 1;
        return tracks[t].Sample(node - first[t]);
    }
}
