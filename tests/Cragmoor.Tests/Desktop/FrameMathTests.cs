using System.Numerics;
using Cragmoor.Desktop.Input;
using Cragmoor.Desktop.Rendering;

namespace Cragmoor.Tests.Desktop;

/// <summary>How the game's left-handed world lands on a right-handed GL screen, and the gamepad's shaping.</summary>
public class FrameMathTests
{
    private static Vector3 Ndc(Vector3 world, Vector3 cameraAt, Quaternion cameraTurn)
    {
        var m = Projection.View(cameraAt, cameraTurn) * Projection.Perspective(60f, 16f / 9f, 0.1f, 1000f);
        var clip = Vector4.Transform(new Vector4(world, 1), m);
        Assert.True(clip.W > 0, "the point should be in front of the camera");
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    [Theory]
    // camera yaw, point: where it must appear (sign of screen x, sign of screen y)
    [InlineData(0f, 3f, 0f, 10f, 1, 0)]      // looking along +z: +x is on the right
    [InlineData(0f, -3f, 0f, 10f, -1, 0)]
    [InlineData(0f, 0f, 2f, 10f, 0, 1)]      // +y is up
    [InlineData(90f, 10f, 0f, -3f, 1, 0)]    // turned right to face +x: -z is on the right
    [InlineData(90f, 10f, 0f, 3f, -1, 0)]
    [InlineData(-90f, -10f, 0f, 3f, 1, 0)]   // turned left to face -x: +z is on the right
    public void ThePictureIsNotMirrored(float yaw, float x, float y, float z, int sideX, int sideY)
    {
        var ndc = Ndc(new Vector3(x, y, z), Vector3.Zero, Yaw(yaw));
        Assert.Equal(sideX, Math.Sign(MathF.Round(ndc.X, 4)));
        Assert.Equal(sideY, Math.Sign(MathF.Round(ndc.Y, 4)));
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void NearerPointsHaveSmallerDepth()
    {
        var near = Ndc(new Vector3(0, 0, 2), new Vector3(0, 0, -1), Quaternion.Identity);
        var far = Ndc(new Vector3(0, 0, 50), new Vector3(0, 0, -1), Quaternion.Identity);
        Assert.True(near.Z < far.Z);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]
    [InlineData(0f, 0f, -10f, 1f, false)]     // behind the camera
    [InlineData(0f, 0f, -1.5f, 2f, true)]     // behind, but big enough to reach into view
    [InlineData(0f, 0f, 1200f, 1f, false)]    // beyond the far plane
    [InlineData(40f, 0f, 10f, 1f, false)]     // far off to the side
    [InlineData(40f, 0f, 10f, 35f, true)]
    public void FrustumKeepsWhatTheCameraCanSee(float x, float y, float z, float radius, bool visible)
    {
        var m = Projection.View(Vector3.Zero, Quaternion.Identity) * Projection.Perspective(60f, 16f / 9f, 0.1f, 1000f);
        Assert.Equal(visible, ViewFrustum.From(m).Intersects(new Vector3(x, y, z), radius));
    }

    [Theory]
    [InlineData(-1f, 0f)]       // raylib's resting trigger
    [InlineData(-0.95f, 0f)]    // inside the dead zone
    [InlineData(0f, 0.4737f)]
    [InlineData(1f, 1f)]
    public void TriggersRunFromZeroToOne(float raw, float expected) =>
        Assert.Equal(expected, RaylibInputPoller.Trigger(raw), 3);

    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(0.575f, 0f, 0.5f, 0f)]
    public void SticksHaveARadialDeadZone(float x, float y, float ex, float ey)
    {
        var v = RaylibInputPoller.Stick(x, y);
        Assert.Equal(ex, v.X, 3);
        Assert.Equal(ey, v.Y, 3);
    }
}
