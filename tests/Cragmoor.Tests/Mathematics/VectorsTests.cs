/*
 * Pins down the interpolation, clamping and smoothing helpers in Vectors. The plain helpers are
 * compared with worked values, while DampTowards is stepped frame by frame, with its result fed
 * back as the next current value and its velocity carried by reference between calls. The damping
 * tests then check properties of the whole path: no overshoot, the same curve at different frame
 * rates, a limit on speed and a straight line in space.
 */
using System.Numerics;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Tests.Mathematics;

public class VectorsTests
{
    private static readonly float Diagonal = MathF.Sqrt(0.5f);

    /// <summary>
    /// Direction and length are interpolated separately. From (2,0,0) to (0,4,0) at t = 0.25 the
    /// direction turns 22.5 degrees and the length is 2 + 0.25 * 2 = 2.5, giving (2.5 cos 22.5, 2.5
    /// sin 22.5) = (2.31, 0.957).
    /// </summary>
    [Theory]
    // a | b | t | expected
    [InlineData(1, 0, 0, 0, 1, 0, 0.5, 0.70710677, 0.70710677, 0)]          // unit bisector
    [InlineData(2, 0, 0, 0, 4, 0, 0.5, 2.1213203, 2.1213203, 0)]            // bisector, length 3
    [InlineData(2, 0, 0, 0, 4, 0, 0.25, 2.3096988, 0.95670858, 0)]          // 22.5 degrees, length 2.5
    [InlineData(0, 0, 1, 0, 0, 3, 0.5, 0, 0, 2)]                            // parallel: length only
    [InlineData(0, 0, 0, 0, 4, 0, 0.25, 0, 1, 0)]                           // zero end takes the other direction
    [InlineData(2, 0, 0, 0, 0, 0, 0.5, 1, 0, 0)]
    [InlineData(1, 0, 0, 0, 1, 0, 1.5, 0, 1, 0)]                            // t clamped
    [InlineData(1, 0, 0, 0, 1, 0, -1, 1, 0, 0)]
    [InlineData(0, 1, 0, 0, 0.7071068, -0.7071068, 0.5, 0, 0.9238795, -0.38268343)]
    public void Slerp_follows_the_great_arc_and_lerps_the_length(
        float ax, float ay, float az, float bx, float by, float bz, float t, float ex, float ey, float ez)
    {
        Vector3 result = Vectors.Slerp(new Vector3(ax, ay, az), new Vector3(bx, by, bz), t);

        MathAssert.Near(new Vector3(ex, ey, ez), result);
    }

    /// <summary>
    /// Opposite vectors define no single plane to turn in, so the test does not fix which way the
    /// result goes, only its length and its angle from the start. The small nudges cover the nearly
    /// opposite case, where dividing by the sine of the angle would be unstable.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(0.5f, 1e-5f)]
    [InlineData(0.1f, 0f)]
    [InlineData(0.9f, 1e-4f)]
    public void Slerp_between_opposite_vectors_turns_through_a_perpendicular(float t, float nudge)
    {
        var a = new Vector3(2, 0, 0);
        var b = new Vector3(-4, nudge, 0);

        Vector3 result = Vectors.Slerp(a, b, t);

        Assert.False(float.IsNaN(result.X) || float.IsNaN(result.Y) || float.IsNaN(result.Z));
        // Lengths run from 2 to 4, so t = 0.1 gives length 2.2, turned 18 degrees from the start.
        Assert.Equal(2f + 2f * t, result.Length(), 1e-4f);
        // Rounding can push the dot product of two unit vectors just past 1, where Acos returns
        // NaN, hence the clamp.
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(result), Vector3.UnitX), -1f, 1f));
        Assert.Equal(180f * t, turned * Angles.RadiansToDegrees, 0.05f);
    }

    [Theory]
    [InlineData(0, 10, 0.5, 5)]
    [InlineData(0, 10, 1.5, 10)]
    [InlineData(0, 10, -0.5, 0)]
    [InlineData(4, 2, 0.25, 3.5)]
    public void Lerp_is_clamped(float a, float b, float t, float expected)
    {
        Assert.Equal(expected, Vectors.Lerp(a, b, t), 1e-5f);
        // The vector overload must clamp like the scalar one, and the mirrored Y axis shows that
        // components running in opposite directions share the same t.
        MathAssert.Near(new Vector3(expected, -expected, 0), Vectors.Lerp(new Vector3(a, -a, 0), new Vector3(b, -b, 0), t));
    }

    /// <summary>
    /// The fraction works on descending ranges too: for 4 to 2, the value 3.5 gives (3.5 - 4) / (2
    /// - 4) = 0.25. Equal ends must give 0 and not the NaN of 0 / 0.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 3, 0.5)]
    [InlineData(2, 4, 5, 1)]
    [InlineData(2, 4, 1, 0)]
    [InlineData(4, 2, 3.5, 0.25)]
    [InlineData(1, 1, 1, 0)]
    public void Inverse_lerp_is_clamped_and_safe_on_an_empty_range(float a, float b, float value, float expected)
    {
        Assert.Equal(expected, Vectors.Fraction(a, b, value), 1e-5f);
    }

    [Theory]
    [InlineData(-0.1, 0)]
    [InlineData(0.3, 0.3)]
    [InlineData(1.7, 1)]
    public void Clamp01_clamps(float t, float expected) => Assert.Equal(expected, Vectors.Saturate(t));

    /// <summary>
    /// The step is a positive size in either direction: from 5 towards -5 by 2 gives 3. A step
    /// longer than the remaining distance lands exactly on the target.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 3, 3)]
    [InlineData(0, 10, 30, 10)]
    [InlineData(5, -5, 2, 3)]
    [InlineData(5, 5, 2, 5)]
    public void Approach_steps_without_passing_the_target(float current, float target, float maxStep, float expected)
    {
        Assert.Equal(expected, Vectors.Approach(current, target, maxStep));
    }

    /// <summary>
    /// The rows include a frame longer than the smooth time, a descending move and a smooth time of
    /// zero, which are the inputs most likely to make a damped step overshoot or divide by zero.
    /// </summary>
    [Theory]
    // from, to, smooth time, frame time
    [InlineData(0, 10, 0.3, 1 / 60f)]
    [InlineData(0, 10, 0.3, 1 / 144f)]
    [InlineData(0, 10, 0.3, 0.5)]
    [InlineData(10, -5, 1, 1 / 30f)]
    [InlineData(0, 1, 0, 1 / 60f)]
    public void Smooth_damp_settles_on_a_step_without_overshoot(float from, float to, float smoothTime, float deltaTime)
    {
        float current = from;
        float velocity = 0f;
        // Multiplying by the sign lets the same two checks serve rising and falling moves.
        float direction = MathF.Sign(to - from);

        // Runs for ten smooth times. The floor of 0.1 gives the zero smooth time row one second of
        // frames; without it the loop body would not run at all.
        for (float time = 0f; time < 10f * MathF.Max(smoothTime, 0.1f); time += deltaTime)
        {
            float next = Vectors.DampTowards(current, to, ref velocity, smoothTime, deltaTime);
            Assert.True((next - current) * direction >= 0f, $"moved backwards at {time}s");
            Assert.True((to - next) * direction >= 0f, $"overshot to {next} at {time}s");
            current = next;
        }

        Assert.Equal(to, current, 1e-3f);
        Assert.Equal(0f, velocity, 1e-2f);
    }

    [Fact]
    public void Smooth_damp_is_the_same_curve_at_any_frame_rate()
    {
        // A quarter second either way.
        float slow = Run(1 / 32f, 8);
        // 8 / 32 and 64 / 256 are both 0.25 s, and both frame times are exact in binary, so a
        // difference comes from the damping itself and not from unequal elapsed time.
        float fast = Run(1 / 256f, 64);

        Assert.InRange(slow, 3f, 7f); // still on the way, so the comparison means something
        Assert.Equal(slow, fast, 1e-3f);

        static float Run(float deltaTime, int frames)
        {
            float current = 0f, velocity = 0f;
            for (int frame = 0; frame < frames; frame++)
                current = Vectors.DampTowards(current, 10f, ref velocity, 0.3f, deltaTime);
            return current;
        }
    }

    [Fact]
    public void Smooth_damp_with_a_running_start_stops_at_the_target()
    {
        // At this speed one 0.1 s frame would cover about 10 units with only 1 to go. The step
        // must stop exactly on the target and clear the velocity, or the next frame would carry on
        // past it.
        float velocity = 100f;

        float next = Vectors.DampTowards(0f, 1f, ref velocity, 0.5f, 0.1f);

        Assert.Equal(1f, next);
        Assert.Equal(0f, velocity);
    }

    [Fact]
    public void Smooth_damp_keeps_under_max_speed_and_reaches_it()
    {
        const float maxSpeed = 5f, deltaTime = 1 / 60f;
        float current = 0f, velocity = 0f, fastest = 0f;

        // Ten seconds at 5 units per second covers at most 50 of the 100 units, so the target
        // stays out of reach and the limit has time to show.
        for (int frame = 0; frame < 600; frame++)
        {
            float next = Vectors.DampTowards(current, 100f, ref velocity, 0.2f, deltaTime, maxSpeed);
            // Speed is taken from the actual movement, not from the velocity argument, so the
            // limit is proved on what a caller would see.
            fastest = MathF.Max(fastest, (next - current) / deltaTime);
            current = next;
        }

        Assert.InRange(fastest, maxSpeed * 0.95f, maxSpeed * 1.001f);
    }

    [Fact]
    public void Smooth_damp_without_time_passing_stays_put()
    {
        float velocity = 3f;
        Assert.Equal(2f, Vectors.DampTowards(2f, 10f, ref velocity, 0.3f, 0f));
        // The velocity must survive a zero-length frame, so that motion resumes as before when
        // time runs again.
        Assert.Equal(3f, velocity);
    }

    [Fact]
    public void Smooth_damp_vector_settles_along_a_straight_line()
    {
        var target = new Vector3(3, -4, 12);
        Vector3 current = Vector3.Zero, velocity = Vector3.Zero;
        Vector3 line = Vector3.Normalize(target);

        for (int frame = 0; frame < 300; frame++)
        {
            current = Vectors.DampTowards(current, target, ref velocity, 0.4f, 1 / 60f);
            // Projecting the position onto the line changes nothing only if it is already on the
            // line, so this catches axes that settle at different rates.
            MathAssert.Near(line * Vector3.Dot(current, line), current);
            Assert.True(Vector3.Dot(current, line) <= target.Length() + 1e-4f, "overshot");
        }

        MathAssert.Near(target, current, 1e-3f);
    }

    [Fact]
    public void Smooth_damp_vector_limits_speed_not_each_axis()
    {
        const float maxSpeed = 2f, deltaTime = 1 / 60f;
        var target = new Vector3(100, 100, 100);
        Vector3 current = Vector3.Zero, velocity = Vector3.Zero;
        float fastest = 0f;

        for (int frame = 0; frame < 600; frame++)
        {
            Vector3 next = Vectors.DampTowards(current, target, ref velocity, 0.2f, deltaTime, maxSpeed);
            fastest = MathF.Max(fastest, Vector3.Distance(next, current) / deltaTime);
            current = next;
        }

        // Limiting each axis to 2 on its own would allow a diagonal speed of 2 * sqrt(3) = 3.46,
        // far above the upper bound here.
        Assert.InRange(fastest, maxSpeed * 0.95f, maxSpeed * 1.001f);
    }
}
