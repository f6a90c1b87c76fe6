/*
 * Checks the quaternion builders in Rotations by their effect on directions instead of by expected
 * quaternion components. The look tests build a rotation and read its axes back through Forward,
 * Up and Right; the Between tests turn the start vector and measure the angle. Inputs that give no
 * direction or no usable up are covered too, so the fallbacks are part of the tested contract.
 */
using System.Numerics;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Tests.Mathematics;

public class RotationsTests
{
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(1, 1, 1)]
    [InlineData(0.3, -0.8, 0.2)]
    [InlineData(-5, 2, -0.5)]
    public void Look_along_faces_forward_and_stays_upright(float x, float y, float z)
    {
        Vector3 forward = Vector3.Normalize(new Vector3(x, y, z));

        Quaternion q = Rotations.LookAlong(new Vector3(x, y, z));

        MathAssert.Unit(q);
        MathAssert.Near(forward, Rotations.Forward(q));
        // As upright as facing allows: world up with the forward part taken out.
        MathAssert.Near(Vector3.Normalize(Vector3.UnitY - forward * forward.Y), Rotations.Up(q));
        // A level right axis means no roll about the view direction.
        Assert.Equal(0f, Rotations.Right(q).Y, 1e-4f);
    }

    [Fact]
    public void Look_along_honours_a_given_up()
    {
        // This up is already perpendicular to the forward direction, so it must come back
        // unchanged apart from its length.
        Quaternion q = Rotations.LookAlong(new Vector3(0, 0, 2), new Vector3(3, 0.5f, 0));

        MathAssert.Near(Vector3.UnitZ, Rotations.Forward(q));
        MathAssert.Near(Vector3.Normalize(new Vector3(3, 0.5f, 0)), Rotations.Up(q));
    }

    /// <summary>
    /// Up is parallel, opposite, parallel on another axis, then zero. None of these fixes the roll,
    /// so only unit length and facing are checked.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 0, 1, 0)]
    [InlineData(0, -3, 0, 0, 1, 0)]
    [InlineData(0, 0, 1, 0, 0, 1)]
    [InlineData(1, 0, 0, 0, 0, 0)]
    public void Look_along_with_no_usable_up_still_faces_forward(
        float fx, float fy, float fz, float ux, float uy, float uz)
    {
        Quaternion q = Rotations.LookAlong(new Vector3(fx, fy, fz), new Vector3(ux, uy, uz));

        MathAssert.Unit(q);
        MathAssert.Near(Vector3.Normalize(new Vector3(fx, fy, fz)), Rotations.Forward(q));
    }

    [Fact]
    public void Look_along_nothing_is_identity()
    {
        Assert.Equal(Quaternion.Identity, Rotations.LookAlong(Vector3.Zero));
    }

    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 90)]
    [InlineData(2, 0, 0, 0, 5, 0, 90)]
    [InlineData(1, 1, 0, 1, 1, 0, 0)]
    [InlineData(0, 0, 1, 0, 0, -1, 180)]
    [InlineData(1, 2, 3, -1, -2, -3, 180)]
    [InlineData(0, 1, 0, 0.001, -1, 0, 179.94)]
    [InlineData(1, 0, 0, 1, 1, 0, 45)]
    public void Between_is_the_shortest_turn_onto_the_target(
        float ax, float ay, float az, float bx, float by, float bz, float expectedDegrees)
    {
        var from = new Vector3(ax, ay, az);
        var to = new Vector3(bx, by, bz);

        Quaternion q = Rotations.Between(from, to);

        MathAssert.Unit(q);
        MathAssert.Near(Vector3.Normalize(to), Vector3.Normalize(Rotations.Rotate(q, from)));
        // A quaternion and its negative are the same rotation, so the absolute W gives the turn
        // below 180 degrees. A 45 degree turn has W = cos 22.5 = 0.924.
        float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * Angles.RadiansToDegrees;
        Assert.Equal(expectedDegrees, turned, 0.05f);
    }

    [Theory]
    [InlineData(0, 0, 0, 1, 0, 0)]
    [InlineData(1, 0, 0, 0, 0, 0)]
    public void Between_a_zero_vector_is_identity(float ax, float ay, float az, float bx, float by, float bz)
    {
        Assert.Equal(Quaternion.Identity, Rotations.Between(new Vector3(ax, ay, az), new Vector3(bx, by, bz)));
    }
}
