/*
 * Checks how a tuning curve turns its keys into a value at a given time. The cases cover the
 * straight, smooth and flat factories, hand-written tangents, key ordering, steps and curves with
 * under two keys. Each test builds its own curve and reads it through ValueAt, so no state passes
 * between them. The last test measures heap use instead of values.
 */
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Tests.Mathematics;

public class TuningCurveTests
{
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(0.5, 2.5)]
    [InlineData(1, 5)]
    [InlineData(1.5, 7.5)]
    [InlineData(2, 10)]
    [InlineData(3, 10)]
    public void Straight_runs_straight_between_its_ends_and_flat_beyond(float time, float expected)
    {
        Assert.Equal(expected, TuningCurve.Straight(0, 0, 2, 10).ValueAt(time), 1e-4f);
    }

    /// <summary>
    /// With u as the fraction of the span, the expected values follow u²(3 − 2u). At time 1.25, u
    /// is 0.25, which gives 0.15625 of the rise of 8, or 1.25 above the start value of 2.
    /// </summary>
    [Theory]
    [InlineData(-5, 2)]
    [InlineData(1, 2)]
    [InlineData(1.25, 3.25)]
    [InlineData(1.5, 6)]
    [InlineData(1.75, 8.75)]
    [InlineData(2, 10)]
    [InlineData(9, 10)]
    public void Smooth_is_symmetric_and_clamped(float time, float expected)
    {
        Assert.Equal(expected, TuningCurve.Smooth(1, 2, 2, 10).ValueAt(time), 1e-4f);
    }

    [Fact]
    public void Smooth_leaves_and_arrives_flat()
    {
        var curve = TuningCurve.Smooth(0, 0, 1, 10);

        // Even a flat start has a small quotient here: the curve has risen about 0.00003 after
        // 0.001, a slope near 0.03, hence the tolerance of 0.1.
        Assert.Equal(0f, curve.ValueAt(0.001f) / 0.001f, 0.1f);
        Assert.Equal(0f, (10f - curve.ValueAt(0.999f)) / 0.001f, 0.1f);
    }

    [Fact]
    public void Tangents_are_slopes_per_unit_time_whatever_the_key_spacing()
    {
        // Rises at slope 2 and lands at slope -2 over a span of 2.
        var curve = new TuningCurve(new CurvePoint(0, 0, 0, 2), new CurvePoint(2, 0, -2, 0));
        const float h = 1e-3f;

        // Both values are 0, so the tangents alone make the midpoint: scaled by the span to 4 and
        // −4, they add 0.5 each. Unscaled slopes would give 0.5 in total.
        Assert.Equal(1f, curve.ValueAt(1f), 1e-4f);
        Assert.Equal(2f, curve.ValueAt(h) / h, 0.01f);
        Assert.Equal(-2f, (0f - curve.ValueAt(2f - h)) / h, 0.01f);
    }

    [Fact]
    public void Keys_given_out_of_order_are_sorted()
    {
        var curve = new TuningCurve(new CurvePoint(2, 20), new CurvePoint(0, 0), new CurvePoint(1, 10));
        curve.Add(new CurvePoint(-1, -10));
        curve.Add(new CurvePoint(1.5f, 15));

        Assert.Equal(new float[] { -1, 0, 1, 1.5f, 2 }, curve.Keys.ToArray().Select(key => key.Time));
        foreach (CurvePoint key in curve.Keys)
            Assert.Equal(key.Value, curve.ValueAt(key.Time));
    }

    [Fact]
    public void Keys_sharing_a_time_make_a_step_in_the_order_written()
    {
        var curve = new TuningCurve(new CurvePoint(0, 0), new CurvePoint(1, 0), new CurvePoint(1, 5), new CurvePoint(2, 5));

        Assert.Equal(0f, curve.ValueAt(0.999f), 1e-4f);
        // At the shared time itself the later key wins.
        Assert.Equal(5f, curve.ValueAt(1f));
        Assert.Equal(5f, curve.ValueAt(1.5f), 1e-4f);
    }

    [Theory]
    [InlineData(-100)]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(float.NaN)]
    public void Curves_of_fewer_than_two_keys_are_flat(float time)
    {
        Assert.Equal(0f, new TuningCurve().ValueAt(time));
        // The tangents of 7 must have no effect on a lone key.
        Assert.Equal(4f, new TuningCurve(new CurvePoint(3, 4, 7, 7)).ValueAt(time));
        Assert.Equal(-2f, TuningCurve.Flat(-2).ValueAt(time));
    }

    [Fact]
    public void Evaluating_allocates_nothing()
    {
        var curve = new TuningCurve(new CurvePoint(0, 0), new CurvePoint(1, 3, 1, 1), new CurvePoint(2, 1), new CurvePoint(4, 8));
        // A first call before measuring keeps one-time start-up cost out of the count.
        curve.ValueAt(1.5f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        float sum = 0f;
        // Times run from −0.5 to 4.495, so both flat ends and each span between keys are visited.
        for (int i = 0; i < 1000; i++)
            sum += curve.ValueAt(i * 0.005f - 0.5f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(float.IsFinite(sum));
    }
}
