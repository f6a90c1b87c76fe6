/*
 * Mud is handled in two steps that share one list of patches: placing picks spots along each track
 * and keeps those that pass the site checks, then digging lowers the height grid under them.
 * Patches are stored as distance along and sideways from a track, so both steps depend on the
 * proximity samples, which give the owning track and those same two coordinates for a point.
 * Placing must therefore come first, with the same tracks and samples passed to both.
 */
using System.Numerics;
using Cragmoor.Modelling;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.World;

/// <summary>Mud over the wheel paths and in boggy hollows beside the tracks, and the dips dug for it.</summary>
internal static class MudDigging
{
    internal static List<MudPatch> PlaceMud(RandomNumbers random, List<TrackPath> tracks, List<Lake> lakes, TrackProximity near, DepotSite depot)
    {
        var patches = new List<MudPatch>();
        foreach (var track in tracks)
        {
            // Over one wheel path: the inner edge stays clear of the centre-line.
            for (float s = random.Range(30f, 90f); s < track.Length - 30f; s += random.Range(110f, 190f))
            {
                float side = random.Value01() < 0.5f ? -1f : 1f;
                float halfWidth = random.Range(2.2f, 3.4f);
                // Lateral minus half-width is at least 1.5, so the patch stops 1.5 to 2.7 m short
                // of the centre-line on either side.
                float lateral = side * (1.5f + halfWidth + random.Range(0f, 1.2f));
                float halfLength = random.Range(5f, 10f);
                float depth = random.Range(0.25f, 0.45f);
                // Every random value is drawn before this test, so a rejected spot uses up as many
                // draws as a kept one and later patches don't shift.
                if (random.Value01() > 0.6f || track.JunctionFadeAt(s) < 1f) continue;
                TryAddMud(patches, track, s, lateral, halfLength, halfWidth, depth, lakes, near, depot);
            }
            // Boggy hollows off to the side.
            int hollows = Math.Max(1, (int)(track.Length / 450f));
            for (int h = 0; h < hollows; h++)
            {
                float s = random.Range(0f, track.Length);
                float side = random.Value01() < 0.5f ? -1f : 1f;
                float lateral = side * (track.HalfWidth + random.Range(9f, 18f));
                TryAddMud(patches, track, s, lateral, random.Range(5f, 10f), random.Range(4f, 7f), random.Range(0.35f, 0.6f), lakes, near, depot);
            }
        }
        return patches;
    }

    private static void TryAddMud(List<MudPatch> patches, TrackPath track, float along, float lateral, float halfLength, float halfWidth,
        float depth, List<Lake> lakes, TrackProximity near, DepotSite depot)
    {
        var p = track.PointAt2(along);
        var right = ModelMath.RightOf(Vector2.Normalize(new Vector2(track.DirectionAt(along).X, track.DirectionAt(along).Z)));
        var centre = p + right * lateral;
        foreach (var lake in lakes)
            if (Vector2.Distance(centre, lake.Center2) < lake.InfluenceRadius + 15f) return;
        if (Vector2.Distance(centre, new Vector2(depot.Center.X, depot.Center.Z)) < 45f) return;
        // The patch is laid out in this track's frame, so this track must own the ground there.
        int fineN = near.SamplesPerSide;
        int i = (int)MathF.Round((centre.X - near.Min) / near.Spacing);
        int j = (int)MathF.Round((centre.Y - near.Min) / near.Spacing);
        // The nearest sample decides ownership; a centre off the sample grid is dropped too.
        if (i < 0 || j < 0 || i >= fineN || j >= fineN || near.Track[j * fineN + i] != track.Index) return;
        if (!DepotYard.OnlyTrackNear(near, centre, track.Index, halfLength + 6f)) return;
        patches.Add(new MudPatch(track.Index, along, lateral, halfLength, halfWidth, depth, new Vector3(centre.X, 0f, centre.Y)));
    }

    internal static void DigMud(HeightGrid grid, TrackProximity near, List<MudPatch> mud, List<TrackPath> tracks)
    {
        var heights = grid.Values;
        int n = grid.VerticesPerSide;
        int fineN = near.SamplesPerSide;
        for (int j = 0; j < n; j++)
        for (int i = 0; i < n; i++)
        {
            // Height vertex (i, j) coincides with the finer sample at SurfaceFactor times each
            // index, so both grids must share an origin.
            int c = j * TerrainGenerator.SurfaceFactor * fineN + i * TerrainGenerator.SurfaceFactor;
            float q = MudReach(near, c, mud, tracks, out var patch);
            // The dip is full depth at the middle, about 0.56 of it at q = 0.5, and levels out
            // smoothly to nothing at q = 1. A q below 1 also guarantees a patch.
            if (q < 1f) heights[j * n + i] -= patch!.Depth * Square(1f - q * q);
        }
    }

    internal static float MudReach(TrackProximity near, int cell, List<MudPatch> mud, List<TrackPath> tracks, out MudPatch? patch)
    {
        patch = null;
        int t = near.Track[cell];
        // Ground without a track gets a huge reach, which callers read as outside all mud.
        if (t < 0) return float.MaxValue;
        float best = float.MaxValue;
        var track = tracks[t];
        foreach (var m in mud)
        {
            // Along and lateral only mean something in the owning track's frame.
            if (m.Track != t) continue;
            float q = m.Reach(near.Along[cell], near.Lateral[cell], track.Length, track.IsClosed);
            // Overlapping patches don't add up: the one with the smallest reach wins, and the
            // first on a tie.
            if (q < best) { best = q; patch = m; }
        }
        return best;
    }

    private static float Square(float x) => x * x;
}
