/*
 * Gives the mathematics tests comparisons with a tolerance for vectors, rotations, unit length and
 * angles. SameRotation rests on Near, and SameAngle on Angles.DeltaDegrees.
 */
using System.Numerics;

namespace Cragmoor.Tests.Mathematics;

internal static class MathAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        // Written as a negated <= so that a NaN distance fails; a plain > would be false for NaN
        // and let it pass.
        if (!(Vector3.Distance(expected, actual) <= tolerance))
            Assert.Fail($"Expected {expected}, got {actual} (off by {Vector3.Distance(expected, actual)}).");
    }

    /// <summary>Same orientation, whichever of the two quaternions for it each side is.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        // A quaternion and its negative turn everything alike, so the three turned axes are
        // compared instead of the components, which would differ in sign.
        Near(Vector3.Transform(Vector3.UnitX, expected), Vector3.Transform(Vector3.UnitX, actual), tolerance);
        Near(Vector3.Transform(Vector3.UnitY, expected), Vector3.Transform(Vector3.UnitY, actual), tolerance);
        Near(Vector3.Transform(Vector3.UnitZ, expected), Vector3.Transform(Vector3.UnitZ, actual), tolerance);
    }

    public static void Unit(Quaternion q) => Assert.Equal(1f, q.Length(), 1e-5f);

    /// <summary>Equal as angles: 360 and 0 are the same heading.</summary>
    public static void SameAngle(float expected, float actual, float tolerance = 1e-3f)
    {
        float difference = MathF.Abs(Cragmoor.Platform.Mathematics.Angles.DeltaDegrees(expected, actual));
        // The negated test makes a NaN angle fail here as well.
        if (!(difference <= tolerance))
            Assert.Fail($"Expected {expected} degrees, got {actual}.");
    }
}
