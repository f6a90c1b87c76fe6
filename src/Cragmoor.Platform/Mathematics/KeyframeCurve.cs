using System.Runtime.InteropServices;

namespace Cragmoor.Platform.Mathematics;

/// <summary>
/// A value over time through keys, cubic Hermite between neighbours and held flat before the first and
/// after the last. Used for tuning tables such as torque against rpm or grip against slip.
/// </summary>
public sealed class KeyframeCurve
{
    private readonly List<CurveKey> _keys;

    public KeyframeCurve() => _keys = new List<CurveKey>();

    public KeyframeCurve(IEnumerable<CurveKey> keys)
    {
        // Stable sort: keys sharing a time keep their order, so a step reads the way it was written.
        _keys = keys.OrderBy(key => key.Time).ToList();
    }

    public KeyframeCurve(params CurveKey[] keys) : this((IEnumerable<CurveKey>)keys) { }

    public int Count => _keys.Count;

    public CurveKey this[int index] => _keys[index];

    /// <summary>The keys in time order. Invalidated by <see cref="Add"/> and <see cref="RemoveAt"/>.</summary>
    public ReadOnlySpan<CurveKey> Keys => CollectionsMarshal.AsSpan(_keys);

    /// <summary>Inserts a key in time order, after any keys already at that time; returns its index.</summary>
    public int Add(CurveKey key)
    {
        int index = UpperBound(CollectionsMarshal.AsSpan(_keys), key.Time);
        _keys.Insert(index, key);
        return index;
    }

    public void RemoveAt(int index) => _keys.RemoveAt(index);

    /// <summary>The curve's value at <paramref name="time"/>: 0 with no keys, the end values outside the keyed range.</summary>
    public float Evaluate(float time)
    {
        ReadOnlySpan<CurveKey> keys = CollectionsMarshal.AsSpan(_keys);
        if (keys.Length == 0)
            return 0f;
        // Written as "not after" so a NaN time reads the first key rather than garbage.
        if (!(time > keys[0].Time))
            return keys[0].Value;
        if (time >= keys[^1].Time)
            return keys[^1].Value;

        // keys[0].Time < time < keys[^1].Time, so the span [i-1, i] exists and has positive length.
        int next = UpperBound(keys, time);
        CurveKey a = keys[next - 1];
        CurveKey b = keys[next];
        float span = b.Time - a.Time;
        float s = (time - a.Time) / span;
        float s2 = s * s;
        float s3 = s2 * s;

        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = 3f * s2 - 2f * s3;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1), flat beyond.</summary>
    public static KeyframeCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new KeyframeCurve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>From (t0, v0) to (t1, v1) leaving and arriving with zero slope.</summary>
    public static KeyframeCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    public static KeyframeCurve Constant(float value) => new(new CurveKey(0f, value));

    // Index of the first key later than time.
    private static int UpperBound(ReadOnlySpan<CurveKey> keys, float time)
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
