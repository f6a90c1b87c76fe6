using System.Numerics;
using Cragmoor.Modelling;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.World;

/// <summary>The depot's concrete yard: a level, dry stretch beside the ring, and the ground flattened under it.</summary>
internal static class DepotYard
{
    private const float DepotGap = 12f;

    internal static DepotSite PlaceDepot(HeightGrid grid, TrackPath ring,
        List<TrackJunction> junctions, List<Lake> lakes, TrackProximity near, Vector2 awayFrom)
    {
        DepotSite? best = null;
        float bestScore = float.MaxValue;
        for (int k = 0; k < ring.SampleCount; k += 5)
        {
            float s = ring.DistanceOf(k);
            bool nearJunction = false;
            foreach (var j in junctions)
            {
                if (j.TrackA == ring.Index && TrackLayout.AlongGap(ring, s, j.DistanceA) < 90f) nearJunction = true;
                if (j.TrackB == ring.Index && TrackLayout.AlongGap(ring, s, j.DistanceB) < 90f) nearJunction = true;
            }
            if (nearJunction) continue;
            float bend = 0f;
            for (int d = -15; d <= 15; d++) bend = MathF.Max(bend, MathF.Abs(ring.Curvature(k + d)));
            if (bend > 1f / 250f) continue;
            var p = ring.Sample2(k);
            var dir = Vector2.Normalize(ring.Sample2(k + 8) - ring.Sample2(k - 8));
            float grade = MathF.Abs(grid.Sample(p.X + dir.X * 15f, p.Y + dir.Y * 15f)
                - grid.Sample(p.X - dir.X * 15f, p.Y - dir.Y * 15f)) / 30f;
            if (grade > 0.04f) continue;
            var right = ModelMath.RightOf(dir);
            for (int side = -1; side <= 1; side += 2)
            {
                var c = p + right * side * (ring.HalfWidth + DepotGap + TerrainGenerator.DepotWidth * 0.5f);
                bool wet = false;
                foreach (var lake in lakes)
                    if (Vector2.Distance(c, lake.Center2) < lake.InfluenceRadius + 40f) wet = true;
                if (wet || ModelMath.Squircle(c.X, c.Y) > 400f) continue;
                if (!OnlyTrackNear(near, c, ring.Index, 30f)) continue;
                float low = float.MaxValue, high = float.MinValue;
                for (float a = -TerrainGenerator.DepotLength * 0.5f - 6f; a <= TerrainGenerator.DepotLength * 0.5f + 6f; a += 3f)
                for (float b = 0f; b <= TerrainGenerator.DepotWidth + 6f; b += 3f)
                {
                    var q = p + dir * a + right * side * (ring.HalfWidth + DepotGap + b);
                    float h = grid.Sample(q.X, q.Y);
                    low = MathF.Min(low, h);
                    high = MathF.Max(high, h);
                }
                float score = (high - low) + grade * 40f - 0.004f * Vector2.Distance(c, awayFrom);
                if (score >= bestScore) continue;
                bestScore = score;
                float level = grid.Sample(p.X, p.Y);
                best = new DepotSite(new Vector3(c.X, level, c.Y), ModelMath.YawDegrees(dir), TerrainGenerator.DepotWidth, TerrainGenerator.DepotLength, ring.Index, s);
            }
        }
        // A ring with no straight stretch at all still gets a yard; the first sample will do.
        return best ?? new DepotSite(new Vector3(ring.Sample2(0).X + 20f, 0f, ring.Sample2(0).Y), 0f, TerrainGenerator.DepotWidth, TerrainGenerator.DepotLength, ring.Index, 0f);
    }

    internal static bool OnlyTrackNear(TrackProximity near, Vector2 c, int track, float radius)
    {
        int fineN = near.SamplesPerSide;
        for (float dz = -radius; dz <= radius; dz += 4f)
        for (float dx = -radius; dx <= radius; dx += 4f)
        {
            int i = (int)MathF.Round((c.X + dx - near.Min) / near.Spacing);
            int j = (int)MathF.Round((c.Y + dz - near.Min) / near.Spacing);
            if (i < 0 || j < 0 || i >= fineN || j >= fineN) return false;
            int t = near.Track[j * fineN + i];
            if (t >= 0 && t != track && near.Distance[j * fineN + i] < radius) return false;
        }
        return true;
    }

    internal static void FlattenDepot(HeightGrid grid, DepotSite depot, float[] trackWeight)
    {
        var heights = grid.Values;
        int n = grid.VerticesPerSide;
        float spacing = grid.Spacing, min = grid.Min;
        float yaw = depot.YawDegrees * Angles.DegreesToRadians;
        var along = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        var right = ModelMath.RightOf(along);
        var c = new Vector2(depot.Center.X, depot.Center.Z);
        const float blend = 14f;
        float reach = depot.Length * 0.5f + spacing + 1f + blend;
        for (int j = 0; j < n; j++)
        for (int i = 0; i < n; i++)
        {
            var d = new Vector2(min + i * spacing, min + j * spacing) - c;
            if (MathF.Abs(d.X) > reach || MathF.Abs(d.Y) > reach) continue;
            // A cell's width of margin keeps the ground level right up to the pad's edges between grid points.
            float margin = spacing + 0.5f;
            float ex = MathF.Max(MathF.Abs(Vector2.Dot(d, right)) - (depot.Width * 0.5f + margin), 0f);
            float ez = MathF.Max(MathF.Abs(Vector2.Dot(d, along)) - (depot.Length * 0.5f + margin), 0f);
            float e = MathF.Sqrt(ex * ex + ez * ez);
            int v = j * n + i;
            // Dead level under the pad; beyond it, ease back to the ground, leaving the track's corridor to the track.
            float w = MathF.Max(1f - ModelMath.SmoothStep(0f, 3f, e), (1f - ModelMath.SmoothStep(0f, blend, e)) * (1f - trackWeight[v]));
            heights[v] += (depot.Center.Y - 0.02f - heights[v]) * w;
        }
    }

    internal static bool InDepot(DepotSite depot, float x, float z, float margin)
    {
        float yaw = depot.YawDegrees * Angles.DegreesToRadians;
        var along = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        var d = new Vector2(x - depot.Center.X, z - depot.Center.Z);
        return MathF.Abs(Vector2.Dot(d, along)) <= depot.Length * 0.5f + margin
            && MathF.Abs(Vector2.Dot(d, ModelMath.RightOf(along))) <= depot.Width * 0.5f + margin;
    }
}
