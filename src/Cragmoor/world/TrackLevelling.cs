using Cragmoor.Modelling;

namespace Cragmoor.World;

/// <summary>Levels the tracks into the ground: banks on the bends, a grade no steeper than the limit, and a corridor blended back into the moor.</summary>
internal static class TrackLevelling
{
    private const float MaxBankSlope = 0.11f;
    private const float BankPerCurvature = 4.5f;
    private const float MaxGrade = 0.23f; // 13 degrees

    internal static void SetBanks(List<TrackPath> tracks, List<TrackJunction> junctions)
    {
        foreach (var track in tracks)
        {
            var raw = new float[track.SampleCount];
            for (int k = 0; k < track.SampleCount; k++)
            {
                float s = track.DistanceOf(k);
                // Only real junctions: a dead end (the crag spur's top) keeps its own level and grade.
                float nearest = float.MaxValue;
                foreach (var j in junctions)
                {
                    if (j.TrackA == track.Index) nearest = MathF.Min(nearest, TrackLayout.AlongGap(track, s, j.DistanceA));
                    if (j.TrackB == track.Index) nearest = MathF.Min(nearest, TrackLayout.AlongGap(track, s, j.DistanceB));
                }
                float fade = ModelMath.SmoothStep(22f, 50f, nearest);
                track.SetJunctionFade(k, fade);
                // Outside of the turn rises: a right turn lifts the left edge.
                raw[k] = -Math.Clamp(track.Curvature(k) * BankPerCurvature, -MaxBankSlope, MaxBankSlope) * fade;
            }
            const int reach = 5;
            for (int k = 0; k < track.SampleCount; k++)
            {
                float sum = 0f;
                for (int d = -reach; d <= reach; d++) sum += raw[track.Clamp(k + d)];
                track.SetBank(k, sum / (2 * reach + 1));
            }
        }
    }

    internal static HeightGrid Blur(HeightGrid grid, float sigma)
    {
        var source = grid.Values;
        int n = grid.VerticesPerSide;
        int radius = (int)MathF.Ceiling(sigma * 3f);
        var kernel = new float[radius * 2 + 1];
        float total = 0f;
        for (int k = -radius; k <= radius; k++) total += kernel[k + radius] = MathF.Exp(-k * k / (2f * sigma * sigma));
        for (int k = 0; k < kernel.Length; k++) kernel[k] /= total;
        var rows = new float[n * n];
        var result = new float[n * n];
        for (int j = 0; j < n; j++)
        for (int i = 0; i < n; i++)
        {
            float sum = 0f;
            for (int k = -radius; k <= radius; k++) sum += source[j * n + Math.Clamp(i + k, 0, n - 1)] * kernel[k + radius];
            rows[j * n + i] = sum;
        }
        for (int j = 0; j < n; j++)
        for (int i = 0; i < n; i++)
        {
            float sum = 0f;
            for (int k = -radius; k <= radius; k++) sum += rows[Math.Clamp(j + k, 0, n - 1) * n + i] * kernel[k + radius];
            result[j * n + i] = sum;
        }
        return grid.WithValues(result);
    }

    /// <summary>
    /// The centre-line follows the smoothed ground, with any climb steeper than the limit eased by cutting
    /// half and filling half: the mean of the highest profile below it and the lowest above it that keep
    /// to the grade, both of which keep to it too.
    /// </summary>
    internal static void PlanLevels(TrackPath track, HeightGrid field)
    {
        int count = track.SampleCount;
        var ground = new float[count];
        for (int k = 0; k < count; k++)
        {
            var p = track.Sample2(k);
            ground[k] = field.Sample(p.X, p.Y);
        }
        float rise = MaxGrade * track.Step;
        var cut = (float[])ground.Clone();
        var fill = (float[])ground.Clone();
        // Two laps round a closed track let the limit carry across its seam.
        int laps = track.IsClosed ? 2 : 1;
        for (int lap = 0; lap < laps; lap++)
        {
            for (int k = 1; k < count + (track.IsClosed ? 1 : 0); k++)
            {
                int i = track.Clamp(k), prev = track.Clamp(k - 1);
                cut[i] = MathF.Min(cut[i], cut[prev] + rise);
                fill[i] = MathF.Max(fill[i], fill[prev] - rise);
            }
            for (int k = count - 2 + (track.IsClosed ? 1 : 0); k >= 0; k--)
            {
                int i = track.Clamp(k), next = track.Clamp(k + 1);
                cut[i] = MathF.Min(cut[i], cut[next] + rise);
                fill[i] = MathF.Max(fill[i], fill[next] - rise);
            }
        }
        for (int k = 0; k < count; k++) track.SetLevel(k, (cut[k] + fill[k]) * 0.5f);
    }

    internal static float[] FlattenTracks(HeightGrid grid, HeightGrid field, TrackProximity near, List<TrackPath> tracks)
    {
        var heights = grid.Values;
        int n = grid.VerticesPerSide;
        float spacing = grid.Spacing, min = grid.Min;
        var weights = new float[n * n];
        int fineN = near.SamplesPerSide;
        for (int j = 0; j < n; j++)
        for (int i = 0; i < n; i++)
        {
            int c = j * TerrainGenerator.SurfaceFactor * fineN + i * TerrainGenerator.SurfaceFactor;
            int t = near.Track[c];
            if (t < 0) continue;
            var track = tracks[t];
            float full = track.HalfWidth + TerrainGenerator.TrackShoulder;
            float w = 1f - ModelMath.SmoothStep(full, full + TerrainGenerator.TrackBlend, near.Distance[c]);
            if (w <= 0f) continue;
            float x = min + i * spacing, z = min + j * spacing;
            float along = near.Along[c];
            // Level across the track away from junctions; at junctions every track reads the same field.
            float atCentre = track.LevelAt(along);
            float atPoint = field.Sample(x, z);
            float level = atPoint + (atCentre - atPoint) * track.JunctionFadeAt(along);
            float lateral = Math.Clamp(near.Lateral[c], -full, full);
            float target = level + lateral * track.BankAt(along);
            int v = j * n + i;
            heights[v] += (target - heights[v]) * w;
            weights[v] = w;
        }
        return weights;
    }
}
