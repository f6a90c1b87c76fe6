using System.Runtime.InteropServices;

namespace Cragmoor.Platform.Mathematics;

/// <summary>
/// A value over time through keys, cubic Hermite between neighbours and held flat before the first and
/// after the last. Used for tuning tables such as torque against rpm or grip against slip.
/// </summary>
public sealed class TuningCurve
{
    private readonly List<CurvePoint> _keys;

    public TuningCurve() => _keys = new List<CurvePoint>();

    public TuningCurve(IEnumerable<CurvePoint> keys)
    {
        // Stable sort: keys sharing a time keep their order, so a step reads the way it was written.
        _keys = keys.OrderBy(key => key.Time).ToList();
    }

    public TuningCurve(params CurvePoint[] keys) : this((IEnumerable<CurvePoint>)keys) { }

    public int Count => _keys.Count;

    public CurvePoint this[int index] => _keys[index];

    /// <summary>The keys in time order. Invalidated by <see cref="Add"/> and <see cref="RemoveAt"/>.</summary>
    public ReadOnlySpan<CurvePoint> Keys => CollectionsMarshal.AsSpan(_keys);

    /// <summary>Inserts a key in time order, after any keys already at that time; returns its index.</summary>
    public int Add(CurvePoint key)
    {
        int index = UpperBound(CollectionsMarshal.AsSpan(_keys), key.Time);
        _keys.Insert(index, key);
        return index;
    }

    public void RemoveAt(int index) => _keys.RemoveAt(index);

    /// <summary>The curve's value at <paramref name="time"/>: 0 with no keys, the end values outside the keyed range.</summary>
    public float ValueAt(float time)
    {
        ReadOnlySpan<CurvePoint> keys = CollectionsMarshal.AsSpan(_keys);
        if (keys.Length == 0)
            return 0f;
        // Written as "not after" so a NaN time reads the first key rather than garbage.
        if (!(time > keys[0].Time))
            return keys[0].Value;
        if (time >= keys[^1].Time)
            return keys[^1].Value;

        // keys[0].Time < time < keys[^1].Time, so the span [i-1, i] exists and has positive length.
        int next = UpperBound(keys, time);
        CurvePoint a = keys[next - 1];
        CurvePoint b = keys[next];
        float span = b.Time - a.Time;
        float s = (time - a.Time) / span;
        float s2 = s * s;
        float s3 = s2 * s;

        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = 3f * s2 - 2f * s3;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * span * a.SlopeOut + h01 * b.Value + h11 * span * b.SlopeIn;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1), flat beyond.</summary>
    public static TuningCurve Straight(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new TuningCurve(new CurvePoint(t0, v0, slope, slope), new CurvePoint(t1, v1, slope, slope));
    }

    /// <summary>From (t0, v0) to (t1, v1) leaving and arriving with zero slope.</summary>
    public static TuningCurve Smooth(float t0, float v0, float t1, float v1) =>
        new(new CurvePoint(t0, v0), new CurvePoint(t1, v1));

    public static TuningCurve Flat(float value) => new(new CurvePoint(0f, value));

    // Index of the first key later than time.
    private static int UpperBound(ReadOnlySpan<CurvePoint> keys, float time)
    {
        int low = 0;
        int high = keys.Length;
        while (low < high)
        {
            int middle = (low + high) >>> 1;
            if (keys[middle].Time <= time)
                low = middle + 1;
            else
                high = middle;
        }
        return low;
    }
}
