using System.Numerics;
using Cragmoor.Modelling;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.World;

/// <summary>The moor's own shape before anything is laid on it: rolling ground, the rim's crags and tors, and the crag the far flag stands on.</summary>
internal static class MoorShape
{
    /// <summary>The crag the far flag stands on, over the spur's end: how high and how far its flanks reach.</summary>
    internal const float FlagCragHeight = 30f;
    internal const float FlagCragReach = 115f;

    /// <summary>Big crags on the rim and a few smaller tors inside it: (x, z, radius, height).</summary>
    internal static List<Vector4> PlaceCrags(RandomNumbers random, List<TrackPath> tracks)
    {
        var crags = new List<Vector4>();
        float phase = random.Range(0f, MathF.Tau);
        for (int k = 0; k < 5; k++)
        {
            float angle = phase + k * MathF.Tau / 5f + random.Range(-0.3f, 0.3f);
            var dir = ModelMath.Polar(angle, 1f);
            float distance = random.Range(490f, 540f);
            var p = dir * (distance / ModelMath.Squircle(dir.X, dir.Y));
            crags.Add(new Vector4(p.X, p.Y, random.Range(50f, 80f), random.Range(45f, 85f)));
        }
        int tors = 0;
        for (int attempt = 0; attempt < 60 && tors < 5; attempt++)
        {
            var p = new Vector2(random.Range(-400f, 400f), random.Range(-400f, 400f));
            float radius = random.Range(14f, 22f);
            float height = random.Range(9f, 16f);
            if (ModelMath.Squircle(p.X, p.Y) > 420f || !TrackLayout.ClearOfTracks(p, radius * 2.4f + TerrainGenerator.TrackShoulder + TerrainGenerator.TrackBlend, tracks)) continue;
            bool apart = true;
            foreach (var c in crags)
                if (Vector2.Distance(p, new Vector2(c.X, c.Y)) < 150f) apart = false;
            if (!apart) continue;
            crags.Add(new Vector4(p.X, p.Y, radius, height));
            tors++;
        }
        return crags;
    }

    internal static float BaseHeight(WorldNoise noise, List<Vector4> crags, float x, float z)
    {
        float hills = noise.Fbm(x / 380f + 0.5f, z / 380f + 0.5f, 4) * 38f;
        float swell = noise.Fbm(x / 140f + 40.5f, z / 140f - 12.5f, 3) * 9f;
        float bumps = noise.Gradient(x / 35f + 3.5f, z / 35f + 8.5f) * 1.2f;
        float wander = noise.Gradient(x / 620f + 300.5f, z / 620f + 120.5f);
        float valley = -14f * (1f - ModelMath.SmoothStep(0f, 0.3f, MathF.Abs(wander)));
        float edge = ModelMath.Squircle(x, z) + 32f * noise.Gradient(x / 180f - 50.5f, z / 180f + 80.5f);
        float rim = ModelMath.SmoothStep(460f, 610f, edge);
        float ridge = noise.Ridged(x / 140f + 11.5f, z / 140f - 7.5f, 4);
        float rock = rim * (28f + 80f * ridge);
        foreach (var crag in crags)
        {
            float dx = x - crag.X, dz = z - crag.Y;
            float d2 = (dx * dx + dz * dz) / (crag.Z * crag.Z);
            if (d2 < 6f) rock += crag.W * MathF.Exp(-d2 * 1.6f) * (0.55f + 0.45f * ridge);
        }
        return 40f + hills + swell + bumps + valley + rock;
    }

    /// <summary>A broad rounded crag whose top is the spur's end: the goal stands high and clear above the moor.</summary>
    internal static void RaiseFlagCrag(HeightGrid grid, HeightGrid field, Vector2 top)
    {
        int n = grid.VerticesPerSide;
        for (int j = 0; j < n; j++)
        for (int i = 0; i < n; i++)
        {
            float d = Vector2.Distance(new Vector2(grid.Min + i * grid.Spacing, grid.Min + j * grid.Spacing), top);
            if (d >= FlagCragReach) continue;
            float rise = FlagCragHeight * ModelMath.SmoothStep(FlagCragReach, 0f, d);
            grid.Values[j * n + i] += rise;
            field.Values[j * n + i] += rise;
        }
    }
}
