/*
 * Finds the closest point on the track centre-lines by testing only segments near the query. The
 * constructor files segments under the grid cells their bounding boxes touch, then flattens those
 * lists into two arrays, which Nearest scans. Both map coordinates through CellOf, so a segment
 * and a query beside it agree on cells.
 */
using System.Numerics;

namespace Cragmoor.World;

/// <summary>
/// Buckets of track segments on a coarse grid, for nearest-centre-line questions that allocate nothing.
/// </summary>
internal sealed class TrackIndex
{
    private const float CellSize = 32f;

    private readonly IReadOnlyList<TrackPath> _tracks;
    private readonly float _min;
    private readonly int _cells;
    /// <summary>
    /// Cell c owns _entries from _start[c] up to, not including, _start[c + 1]: counts 2, 0, 3 give
    /// starts 0, 2, 2, 5.
    /// </summary>
    private readonly int[] _start;
    private readonly int[] _entries;

    public TrackIndex(IReadOnlyList<TrackPath> tracks, float min, float size, int onlyTrack = -1)
    {
        _tracks = tracks;
        _min = min;
        _cells = (int)MathF.Ceiling(size / CellSize);
        var buckets = new List<int>[_cells * _cells];
        foreach (var track in tracks)
        {
            if (onlyTrack >= 0 && track.Index != onlyTrack) continue;
            int segments = track.IsClosed ? track.SampleCount : track.SampleCount - 1;
            for (int k = 0; k < segments; k++)
            {
                Vector2 a = track.Sample2(k), b = track.Sample2(k + 1);
                int i0 = CellOf(MathF.Min(a.X, b.X)), i1 = CellOf(MathF.Max(a.X, b.X));
                int j0 = CellOf(MathF.Min(a.Y, b.Y)), j1 = CellOf(MathF.Max(a.Y, b.Y));
                // Track index sits above bit 20, segment below: track 2, segment 5 packs to
                // 2097157. Segments must stay under 1048576, and Index must match the list
                // position Nearest looks up.
                for (int j = j0; j <= j1; j++)
                for (int i = i0; i <= i1; i++)
                    (buckets[j * _cells + i] ??= new List<int>()).Add((track.Index << 20) | k);
            }
        }
        _start = new int[buckets.Length + 1];
        for (int c = 0; c < buckets.Length; c++) _start[c + 1] = _start[c] + (buckets[c]?.Count ?? 0);
        _entries = new int[_start[^1]];
        for (int c = 0; c < buckets.Length; c++)
            buckets[c]?.CopyTo(_entries, _start[c]);
    }

    /// <summary>The nearest centre-line point within <paramref name="reach"/> metres, if any; of one track only when given.</summary>
    public bool Nearest(float x, float z, float reach, out TrackHit hit, int onlyTrack = -1)
    {
        hit = new TrackHit(-1, 0f, 0f, float.PositiveInfinity);
        var p = new Vector2(x, z);
        int i0 = CellOf(x - reach), i1 = CellOf(x + reach);
        int j0 = CellOf(z - reach), j1 = CellOf(z + reach);
        // Shrinks with each hit; a point exactly at reach still counts, and on a tie the later
        // entry wins.
        float best = reach;
        bool found = false;
        for (int j = j0; j <= j1; j++)
        for (int i = i0; i <= i1; i++)
        {
            int cell = j * _cells + i;
            for (int e = _start[cell]; e < _start[cell + 1]; e++)
            {
                int entry = _entries[e];
                if (onlyTrack >= 0 && entry >> 20 != onlyTrack) continue;
                var track = _tracks[entry >> 20];
                int k = entry & 0xFFFFF;
                Vector2 a = track.Sample2(k), b = track.Sample2(k + 1);
                var ab = b - a;
                float lengthSquared = ab.LengthSquared();
                var ap = p - a;
                // Clamping keeps the point on the segment; a near-zero length would blow up the
                // division, so its start is used.
                float t = lengthSquared > 1e-9f ? Math.Clamp(Vector2.Dot(ap, ab) / lengthSquared, 0f, 1f) : 0f;
                float d = Vector2.Distance(p, a + ab * t);
                if (d > best) continue;
                best = d;
                found = true;
                // Positive to the right: heading +z, a point toward +x gives a positive product.
                float side = ab.Y * ap.X - ab.X * ap.Y;
                hit = new TrackHit(track.Index, (k + t) * track.Step, side >= 0f ? d : -d, d);
            }
        }
        return found;
    }

    /// <summary>
    /// Coordinates off the grid fall into its border cells, when filing and when searching alike.
    /// </summary>
    private int CellOf(float coordinate) => Math.Clamp((int)MathF.Floor((coordinate - _min) / CellSize), 0, _cells - 1);
}
