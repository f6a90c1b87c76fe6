/*
 * Pins down the conventions of Angles: degrees throughout, yaw to the right turns +Z towards +X,
 * positive pitch tips the nose down, and roll is applied first, then pitch, then yaw. The Euler
 * tests go from angles to a quaternion and back, comparing rotations instead of triples where
 * several triples mean the same turn. The others cover the heading helpers, whose hard case is the
 * seam between 359 and 0. MathAssert.SameAngle ignores whole turns, so tests that care about the
 * range also call AssertInFullTurn.
 */
using System.Numerics;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Tests.Mathematics;

public class AnglesTests
{
    [Theory]
    // pitch, yaw, roll | axis in | where it must end up
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]      // yaw right turns forward to +x
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]     // pitch down tips forward to -y
    [InlineData(-90, 0, 0, 0, 1, 0, 0, 0, -1)]    // nose up lays the roof back
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]      // roll swings right up
    [InlineData(90, 90, 0, 1, 0, 0, 0, 0, -1)]    // pitch before yaw: right only sees the yaw
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]     // roll before pitch: right goes up, then forward
    [InlineData(0, 180, 0, 0, 0, 1, 0, 0, -1)]
    public void Euler_angles_turn_axes_the_game_way(
        float pitch, float yaw, float roll, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        Quaternion q = Angles.FromEulerDegrees(pitch, yaw, roll);

        MathAssert.Unit(q);
        // Checking where an axis lands fixes both the sign and the order of the turns without
        // looking at quaternion components.
        MathAssert.Near(new Vector3(ex, ey, ez), Rotations.Rotate(q, new Vector3(vx, vy, vz)));
        // The vector overload must read X as pitch, Y as yaw and Z as roll.
        MathAssert.SameRotation(q, Angles.FromEulerDegrees(new Vector3(pitch, yaw, roll)));
    }

    /// <summary>
    /// Yaw 400 reads back as 40, roll -45 as 315 and pitch -89 as 271. The pitches stay short of
    /// vertical, so the triple put in is the one that comes out, apart from whole turns.
    /// </summary>
    [Theory]
    [InlineData(0, -10, 0, 0, 350, 0)]
    [InlineData(-30, 0, 0, 330, 0, 0)]
    [InlineData(20, 400, -45, 20, 40, 315)]
    [InlineData(45, 135, 170, 45, 135, 170)]
    [InlineData(-89, 200, 10, 271, 200, 10)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    public void Euler_angles_read_back_wrapped_into_a_full_turn(
        float pitch, float yaw, float roll, float ePitch, float eYaw, float eRoll)
    {
        Vector3 read = Angles.ToEulerDegrees(Angles.FromEulerDegrees(pitch, yaw, roll));

        MathAssert.SameAngle(ePitch, read.X);
        MathAssert.SameAngle(eYaw, read.Y);
        MathAssert.SameAngle(eRoll, read.Z);
        AssertInFullTurn(read);
    }

    /// <summary>
    /// At a pitch of 90 or -90, yaw and roll turn about the same axis and many triples give one
    /// rotation; past vertical another triple describes it as well. The angles read are therefore
    /// turned back into a rotation and compared as such.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 40)]
    [InlineData(-90, 30, 40)]
    [InlineData(90, 0, 0)]
    [InlineData(89.99, 120, -60)]
    [InlineData(-89.95, -170, 100)]
    [InlineData(90.01, 10, 10)]
    [InlineData(120, 10, 250)]       // past vertical: read back as a different triple
    [InlineData(180, 0, 0)]
    [InlineData(-135, 300, 45)]
    [InlineData(12, 34, 56)]
    public void Euler_angles_round_trip_the_rotation_even_at_gimbal_lock(float pitch, float yaw, float roll)
    {
        Quaternion q = Angles.FromEulerDegrees(pitch, yaw, roll);

        Vector3 read = Angles.ToEulerDegrees(q);

        AssertInFullTurn(read);
        MathAssert.SameRotation(q, Angles.FromEulerDegrees(read), 2e-4f);
    }

    [Theory]
    [InlineData(90, 30, 40, 90, 350)]     // nose down: yaw and roll oppose, so 30 - 40
    [InlineData(-90, 30, 40, 270, 70)]    // nose up: they add
    public void Looking_straight_up_or_down_reads_the_whole_turn_as_yaw(
        float pitch, float yaw, float roll, float ePitch, float eYaw)
    {
        // Roll must come back as 0 and yaw carry the rest: 30 - 40 is -10, read as 350, and 30 +
        // 40 is 70.
        Vector3 read = Angles.ToEulerDegrees(Angles.FromEulerDegrees(pitch, yaw, roll));

        // The tolerance is 0.05 degrees instead of the default 0.001, because near vertical a tiny
        // rounding error in the quaternion becomes a much larger one in the angle.
        MathAssert.SameAngle(ePitch, read.X, 0.05f);
        MathAssert.SameAngle(eYaw, read.Y, 0.05f);
        MathAssert.SameAngle(0f, read.Z, 0.05f);
    }

    [Fact]
    public void Euler_angles_of_an_unnormalised_quaternion_are_those_of_its_direction()
    {
        Quaternion q = Angles.FromEulerDegrees(10, 20, 30);

        // Scaling by 3 keeps the direction but breaks the unit length, so a conversion that
        // assumed length 1 would read wrong angles.
        Vector3 read = Angles.ToEulerDegrees(q * 3f);

        MathAssert.Near(new Vector3(10, 20, 30), read, 1e-3f);
    }

    /// <summary>
    /// A half turn comes out as +180 whichever way it is asked for, never -180. From -1000 to 1000
    /// is 2000 degrees; less six full turns that is -160.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(0, -180, 180)]
    [InlineData(180, 0, 180)]
    [InlineData(0, 181, -179)]
    [InlineData(720, 10, 10)]
    [InlineData(-90, 90, 180)]
    [InlineData(45, 45, 0)]
    [InlineData(-1000, 1000, -160)]
    public void Delta_is_the_shortest_signed_turn(float from, float to, float expected)
    {
        Assert.Equal(expected, Angles.DeltaDegrees(from, to), 1e-3f);
    }

    /// <summary>
    /// From 350 to 10 is a turn of +20, so a quarter of the way is 355. A t of 2 stops at b and a t
    /// of -1 stays at a.
    /// </summary>
    [Theory]
    [InlineData(350, 10, 0.5, 0)]
    [InlineData(350, 10, 0.25, 355)]
    [InlineData(10, 350, 0.5, 0)]
    [InlineData(170, -170, 0.5, 180)]
    [InlineData(0, 90, 2, 90)]
    [InlineData(0, 90, -1, 0)]
    public void Lerp_takes_the_shorter_arc_and_clamps(float a, float b, float t, float expected)
    {
        MathAssert.SameAngle(expected, Angles.LerpDegrees(a, b, t));
    }

    [Fact]
    public void Lerp_across_north_never_swings_through_south()
    {
        // The short arc keeps within 10 degrees of north, while plain interpolation from 350 to 10
        // would pass 180 halfway. The extra 0.001 allows for rounding.
        for (float t = 0f; t <= 1f; t += 0.05f)
            Assert.InRange(Angles.DeltaDegrees(0f, Angles.LerpDegrees(350f, 10f, t)), -10.001f, 10.001f);
    }

    /// <summary>
    /// A step of 30 is more than the 20 degrees from 350 to 10, so the result stops at 10 instead
    /// of running on to 20.
    /// </summary>
    [Theory]
    [InlineData(350, 10, 5, 355)]
    [InlineData(350, 10, 30, 10)]
    [InlineData(10, 350, 5, 5)]
    [InlineData(90, 90, 5, 90)]
    public void Approach_turns_the_short_way_without_passing_the_target(
        float current, float target, float maxStep, float expected)
    {
        MathAssert.SameAngle(expected, Angles.ApproachDegrees(current, target, maxStep));
    }

    /// <summary>
    /// The remainder operator would give -0.5 for -2.5 over 1 and NaN for a length of 0; the wrap
    /// must give 0.5 and 0.
    /// </summary>
    [Theory]
    [InlineData(-10, 360, 350)]
    [InlineData(370, 360, 10)]
    [InlineData(720, 360, 0)]
    [InlineData(2.5, 1, 0.5)]
    [InlineData(-2.5, 1, 0.5)]
    [InlineData(5, 0, 0)]
    public void Repeat_wraps_into_the_length(float t, float length, float expected)
    {
        Assert.Equal(expected, Angles.Wrap(t, length), 1e-4f);
    }

    [Fact]
    public void Repeat_of_a_hair_below_zero_stays_below_the_length()
    {
        // Floats near 360 lie about 0.00003 apart, so 360 - 0.000001 rounds to 360 itself, which
        // is outside the range.
        Assert.InRange(Angles.Wrap(-1e-6f, 360f), 0f, 359.99f);
    }

    private static void AssertInFullTurn(Vector3 angles)
    {
        // InRange accepts its upper end, so the limit sits just under 360 to refuse a full turn.
        Assert.InRange(angles.X, 0f, 359.9999f);
        Assert.InRange(angles.Y, 0f, 359.9999f);
        Assert.InRange(angles.Z, 0f, 359.9999f);
    }
}
