/*
 * Bakes nearest-track lookups into four flat arrays that share one index, laid out row by row as j
 * * SamplesPerSide + i. The constructor marks each cell as empty, with infinite Distance and Track
 * -1, then hands the tracks one by one to Sweep, which overwrites a cell only when it finds a
 * nearer segment. A cell with no segment within Reach stays empty, so Along and Lateral mean
 * something only where Track is not -1.
 */
using System.Numerics;

namespace Cragmoor.World;

/// <summary>
/// For each sample of a regular grid, the nearest track centre-line within a reach: written by
/// sweeping every segment over the cells around it, which is far cheaper than asking per cell.
/// </summary>
internal sealed class TrackProximity
{
    public TrackProximity(IReadOnlyList<TrackPath> tracks, float min, float spacing, int samplesPerSide, float reach)
    {
        Min = min;
        Spacing = spacing;
        SamplesPerSide = samplesPerSide;
        Reach = reach;
        int count = samplesPerSide * samplesPerSide;
        Distance = new float[count];
        Track = new short[count];
        Along = new float[count];
        Lateral = new float[count];
        Array.Fill(Distance, float.PositiveInfinity);
        Array.Fill(Track, (short)-1);
        foreach (var track in tracks) Sweep(track);
    }

    public float Min { get; }
    public float Spacing { get; }
    public int SamplesPerSide { get; }
    public float Reach { get; }
    public float[] Distance { get; }
    public short[] Track { get; }
    public float[] Along { get; }
    public float[] Lateral { get; }

    private void Sweep(TrackPath track)
    {
        // A closed track has one more segment, from its last sample back to the first, so Sample2
        // is then asked for index SampleCount and has to wrap.
        int segments = track.IsClosed ? track.SampleCount : track.SampleCount - 1;
        float inv = 1f / Spacing;
        int n = SamplesPerSide;
        for (int k = 0; k < segments; k++)
        {
            Vector2 a = track.Sample2(k), b = track.Sample2(k + 1);
            var ab = b - a;
            float lengthSquared = ab.LengthSquared();
            float segmentLength = MathF.Sqrt(lengthSquared);
            var right = segmentLength > 1e-6f ? new Vector2(ab.Y, -ab.X) / segmentLength : Vector2.UnitX;
            // The segment's box, grown by Reach, is clamped to the grid. With Min 0, Spacing 4 and
            // Reach 10, a segment from X 20 to 22 visits columns 2 to 8.
            int i0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.X, b.X) - Reach - Min) * inv));
            int i1 = Math.Min(n - 1, (int)MathF.Ceiling((MathF.Max(a.X, b.X) + Reach - Min) * inv));
            int j0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.Y, b.Y) - Reach - Min) * inv));
            int j1 = Math.Min(n - 1, (int)MathF.Ceiling((MathF.Max(a.Y, b.Y) + Reach - Min) * inv));
            for (int j = j0; j <= j1; j++)
            {
                float z = Min + j * Spacing;
                for (int i = i0; i <= i1; i++)
                {
                    var p = new Vector2(Min + i * Spacing, z);
                    var ap = p - a;
                    // A segment of almost no length counts as its start point, which avoids
                    // dividing by zero.
                    float t = lengthSquared > 1e-9f ? Math.Clamp(Vector2.Dot(ap, ab) / lengthSquared, 0f, 1f) : 0f;
                    float d = Vector2.Distance(p, a + ab * t);
                    int cell = j * n + i;
                    // On a tie the segment swept first keeps the cell, so track order matters.
                    if (d >= Distance[cell] || d > Reach) continue;
                    Distance[cell] = d;
                    Track[cell] = (short)track.Index;
                    // With Step 2, halfway along segment 3 gives 3.5 * 2 = 7.
                    Along[cell] = (k + t) * track.Step;
                    // Past an open end the side is still the side of the last segment.
                    float side = Vector2.Dot(ap, right);
                    Lateral[cell] = side >= 0f ? d : -d;
                }
            }
        }
    }
}
