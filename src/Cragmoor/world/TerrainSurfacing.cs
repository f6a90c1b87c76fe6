/*
 * Works out slope normals from the heights, then gives each fine-grid sample a ground kind and
 * each height vertex a colour. ComputeNormals reads only the grid, while Classify and Paint ask
 * the terrain for heights and normals, so both must be in place first. Classify and Paint test
 * lakes, mud, tracks and the depot separately, one with hard limits and the other mostly with soft
 * blends, so a limit changed in one may need changing in the other.
 */
using System.Numerics;
using Cragmoor.Modelling;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.World;

/// <summary>The last pass over the finished heights: normals, what the ground is made of, and its colours.</summary>
internal static class TerrainSurfacing
{
    /// <summary>
    /// Compared with the Y of a unit normal, which is the cosine of the slope, so a smaller Y means
    /// steeper ground.
    /// </summary>
    private const float RockSlopeCosine = 0.8387f; // 33 degrees

    internal static Vector3[] ComputeNormals(HeightGrid grid)
    {
        var heights = grid.Values;
        int n = grid.VerticesPerSide;
        float spacing = grid.Spacing;
        var normals = new Vector3[n * n];
        for (int j = 0; j < n; j++)
        for (int i = 0; i < n; i++)
        {
            // Clamping gives the border a one-sided difference: ir - il is 2 inside but 1 at i =
            // 0, and the divisor follows. With fewer than two vertices a side it would be zero.
            int il = Math.Max(i - 1, 0), ir = Math.Min(i + 1, n - 1);
            int jd = Math.Max(j - 1, 0), ju = Math.Min(j + 1, n - 1);
            float dx = (heights[j * n + ir] - heights[j * n + il]) / ((ir - il) * spacing);
            float dz = (heights[ju * n + i] - heights[jd * n + i]) / ((ju - jd) * spacing);
            normals[j * n + i] = Vector3.Normalize(new Vector3(-dx, 1f, -dz));
        }
        return normals;
    }

    internal static void Classify(TerrainData terrain, byte[] surface, int fineN, float fineSpacing, float min, TrackProximity near,
        List<TrackPath> tracks, List<Lake> lakes, List<MudPatch> mud, DepotSite depot)
    {
        // Rows are independent, so spreading them over cores changes nothing but the time.
        Parallel.For(0, fineN, j =>
        {
        for (int i = 0; i < fineN; i++)
        {
            float x = min + i * fineSpacing, z = min + j * fineSpacing;
            // This index both reads near and writes surface, so fineN must equal
            // near.SamplesPerSide.
            int c = j * fineN + i;
            float h = terrain.HeightAt(x, z);
            var kind = GroundKind.Grass;
            bool decided = false;
            foreach (var lake in lakes)
            {
                // Height alone would flood any hollow below the lake's level, so ground at a reach
                // of 1.5 or more is left out. Where lakes overlap, the last one to match decides.
                if (lake.Reach(x, z) >= 1.5f) continue;
                if (h < lake.WaterLevel) { kind = GroundKind.Water; decided = true; }
                else if (h < lake.WaterLevel + 1.3f) { kind = GroundKind.Sand; decided = true; }
            }
            bool edge = false;
            if (kind != GroundKind.Water)
            {
                // The order is the precedence: mud, track edge, track, depot. An edge sample
                // leaves decided as it was, so it can still turn to rock below. With a half-width
                // of 5 and a fine spacing of 1, distances between 3.5 and 6.5 count as edge.
                if (MudDigging.MudReach(near, c, mud, tracks, out _) < 1f) { kind = GroundKind.Mud; decided = true; }
                else if (near.Track[c] >= 0 && MathF.Abs(near.Distance[c] - tracks[near.Track[c]].HalfWidth) < fineSpacing * 1.5f) edge = true;
                else if (near.Track[c] >= 0 && near.Distance[c] <= tracks[near.Track[c]].HalfWidth) { kind = GroundKind.Track; decided = true; }
                else if (DepotYard.InDepot(depot, x, z, 2f)) { kind = GroundKind.Track; decided = true; }
            }
            if (!decided && terrain.NormalAt(x, z).Y < RockSlopeCosine) kind = GroundKind.Rock;
            // Near a track's edge the grid is too coarse to say; keep what lies off the track and flag it
            // so the lookup measures the edge exactly.
            surface[c] = (byte)(edge ? (byte)kind | TerrainData.TrackEdgeFlag : (byte)kind);
        }
        });
    }

    internal static void Paint(TerrainData terrain, Rgba[] colors, HeightGrid grid, WorldNoise noise, TrackProximity near,
        List<TrackPath> tracks, List<Lake> lakes, List<MudPatch> mud, DepotSite depot)
    {
        int n = grid.VerticesPerSide;
        float spacing = grid.Spacing, min = grid.Min;
        int fineN = near.SamplesPerSide;
        for (int j = 0; j < n; j++)
        for (int i = 0; i < n; i++)
        {
            float x = min + i * spacing, z = min + j * spacing;
            int v = j * n + i;
            int c = j * TerrainGenerator.SurfaceFactor * fineN + i * TerrainGenerator.SurfaceFactor;
            float h = terrain.HeightAtVertex(i, j);
            var normal = terrain.NormalAtVertex(i, j);
            float lush = noise.Fbm(x / 70f + 5.5f, z / 70f - 3.5f, 2);
            float patch = noise.Gradient(x / 45f + 9.5f, z / 45f - 3.5f);
            var color = TerrainPalette.Grass(lush, patch, ModelMath.SmoothStep(45f, 75f, h));
            // The limits run downward: no rock at a Y of 0.88 (about 28 degrees), all rock at 0.8
            // (about 37), and roughly half at Classify's 33 degrees.
            float rockiness = ModelMath.SmoothStep(0.88f, 0.8f, normal.Y);
            if (rockiness > 0f) color = Rgba.Lerp(color, TerrainPalette.Rock(noise.Gradient(x / 12f + 1.5f, z / 12f + 2.5f)), rockiness);
            foreach (var lake in lakes)
            {
                float q = lake.Reach(x, z);
                if (q >= 1.6f) continue;
                // By distance from the shore rather than height, so the beach's edge follows the shoreline smoothly.
                float sandy = (1f - ModelMath.SmoothStep(1.04f, 1.34f, q)) * (1f - ModelMath.SmoothStep(lake.WaterLevel + 1.4f, lake.WaterLevel + 2.4f, h));
                color = Rgba.Lerp(color, h < lake.WaterLevel - 0.3f ? TerrainPalette.LakeBed : TerrainPalette.Sand, sandy);
            }
            int t = near.Track[c];
            if (t >= 0)
            {
                float hw = tracks[t].HalfWidth;
                // With a half-width of 5, dirt is solid out to 4.5 and gone at 7.5.
                float dirt = 1f - ModelMath.SmoothStep(hw - 0.5f, hw + 2.5f, near.Distance[c]);
                color = Rgba.Lerp(color, TerrainPalette.Dirt, dirt);
                float q = MudDigging.MudReach(near, c, mud, tracks, out _);
                color = Rgba.Lerp(color, TerrainPalette.Mud, 1f - ModelMath.SmoothStep(0.7f, 1.1f, q));
            }
            // Gravel replaces every earlier blend, so this has to stay after them.
            if (DepotYard.InDepot(depot, x, z, 3f)) color = TerrainPalette.Gravel;
            float grain = 0.94f + 0.12f * (0.5f + 0.5f * noise.Value(x / 7f + 0.5f, z / 7f + 0.5f));
            colors[v] = Palette.Shade(color, grain);
        }
    }
}
