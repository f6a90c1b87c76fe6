using System.Numerics;
using Cragmoor.Modelling;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.World;

/// <summary>Picks hollows clear of the tracks for the lakes and digs their beds and beaches.</summary>
internal static class LakeCarving
{
    internal static List<Lake> PlaceLakes(RandomNumbers random, WorldNoise noise, HeightGrid grid, List<TrackPath> tracks)
    {
        var candidates = new List<(Lake Lake, float Score)>();
        for (int attempt = 0; attempt < 160; attempt++)
        {
            var c = new Vector2(random.Range(-420f, 420f), random.Range(-420f, 420f));
            // Later attempts try smaller lakes, which fit between the tracks more easily.
            float radius = random.Range(30f, 58f - attempt * 0.12f);
            float offset = random.Range(0f, 100f);
            float depth = random.Range(2.5f, 4f);
            if (ModelMath.Squircle(c.X, c.Y) > 430f) continue;
            var shore = new float[Lake.ShoreSamples];
            for (int s = 0; s < shore.Length; s++)
            {
                float angle = s * MathF.Tau / shore.Length;
                shore[s] = 1f + 0.17f * noise.Gradient(MathF.Cos(angle) * 1.4f + offset, MathF.Sin(angle) * 1.4f - offset);
            }
            var probe = new Lake(c, radius, 0f, depth, shore);
            float needed = probe.InfluenceRadius + TerrainGenerator.TrackShoulder + TerrainGenerator.TrackBlend + 6f;
            if (!TrackLayout.ClearOfTracks(c, needed, tracks)) continue;
            float rimLow = float.MaxValue, rimHigh = float.MinValue;
            for (int a = 0; a < 32; a++)
            {
                float angle = a * MathF.Tau / 32f;
                for (float q = 1.05f; q < 1.55f; q += 0.225f)
                {
                    var p = c + ModelMath.Polar(angle, probe.ShoreRadius(angle) * q);
                    float h = grid.Sample(p.X, p.Y);
                    rimLow = MathF.Min(rimLow, h);
                    rimHigh = MathF.Max(rimHigh, h);
                }
            }
            float centreHeight = grid.Sample(c.X, c.Y);
            // Flat hollows make believable lakes; a lake on a hillside needs a deep cut.
            float score = (rimHigh - rimLow) + 0.3f * (centreHeight - rimLow);
            candidates.Add((new Lake(c, radius, rimLow - 0.6f, depth, shore), score));
        }
        candidates.Sort((a, b) => a.Score.CompareTo(b.Score));
        var lakes = new List<Lake>();
        foreach (var (lake, _) in candidates)
        {
            bool apart = true;
            foreach (var other in lakes)
                if (Vector2.Distance(lake.Center2, other.Center2) < MathF.Max(300f, lake.InfluenceRadius + other.InfluenceRadius + 40f)) apart = false;
            if (!apart) continue;
            lakes.Add(lake);
            if (lakes.Count == 2) break;
        }
        return lakes;
    }

    internal static void CarveLake(HeightGrid grid, Lake lake)
    {
        var heights = grid.Values;
        int n = grid.VerticesPerSide;
        float spacing = grid.Spacing, min = grid.Min;
        float reach = lake.InfluenceRadius;
        int i0 = Math.Max(0, (int)((lake.Center2.X - reach - min) / spacing));
        int i1 = Math.Min(n - 1, (int)((lake.Center2.X + reach - min) / spacing) + 1);
        int j0 = Math.Max(0, (int)((lake.Center2.Y - reach - min) / spacing));
        int j1 = Math.Min(n - 1, (int)((lake.Center2.Y + reach - min) / spacing) + 1);
        for (int j = j0; j <= j1; j++)
        for (int i = i0; i <= i1; i++)
        {
            float x = min + i * spacing, z = min + j * spacing;
            float q = lake.Reach(x, z);
            if (q >= 1.5f) continue;
            int v = j * n + i;
            if (q < 1f)
            {
                float bed = lake.WaterLevel - lake.Depth * (1f - q * q);
                heights[v] = MathF.Min(heights[v], bed);
                continue;
            }
            float beach = lake.WaterLevel + (q - 1f) * lake.Radius * 0.1f;
            float h = beach + (heights[v] - beach) * ModelMath.SmoothStep(1f, 1.5f, q);
            heights[v] = MathF.Max(h, lake.WaterLevel + 0.08f);
        }
    }
}
