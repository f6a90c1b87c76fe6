using System.Numerics;

namespace Cragmoor.World;

/// <summary>Finds where tracks cross, one junction for each crossing.</summary>
internal static class JunctionFinder
{
    internal static List<TrackJunction> FindJunctions(List<TrackPath> tracks)
    {
        const float touch = 4f;
        var index = new TrackIndex(tracks, -TerrainGenerator.WorldSize, TerrainGenerator.WorldSize * 2f);
        var junctions = new List<TrackJunction>();
        for (int a = 0; a < tracks.Count; a++)
        for (int b = a + 1; b < tracks.Count; b++)
        {
            var ta = tracks[a];
            var tb = tracks[b];
            int lastHit = int.MinValue;
            int firstOfPair = junctions.Count;
            float bestDistance = float.MaxValue;
            int bestI = -1;
            float bestAlong = 0f;
            for (int i = 0; i < ta.SampleCount; i++)
            {
                var p = ta.Sample2(i);
                if (!index.Nearest(p.X, p.Y, touch, out var hit, b)) continue;
                if (i - lastHit > 8 && bestI >= 0)
                {
                    AddJunction(junctions, ta, bestI, tb, bestAlong);
                    bestDistance = float.MaxValue;
                }
                lastHit = i;
                if (hit.Distance < bestDistance) { bestDistance = hit.Distance; bestI = i; bestAlong = hit.Along; }
            }
            if (bestI < 0) continue;
            // A crossing at a closed track's seam shows up at both ends of the sweep; keep one.
            bool seam = ta.IsClosed && junctions.Count > firstOfPair
                && Vector2.Distance(ta.Sample2(bestI), new Vector2(junctions[firstOfPair].Position.X, junctions[firstOfPair].Position.Z)) < 20f;
            if (!seam) AddJunction(junctions, ta, bestI, tb, bestAlong);
        }
        return junctions;
    }

    private static void AddJunction(List<TrackJunction> junctions, TrackPath a, int i, TrackPath b, float alongB)
    {
        var p = (a.Sample2(i) + b.PointAt2(alongB)) * 0.5f;
        junctions.Add(new TrackJunction(a.Index, a.DistanceOf(i), b.Index, alongB, new Vector3(p.X, 0f, p.Y)));
    }
}
