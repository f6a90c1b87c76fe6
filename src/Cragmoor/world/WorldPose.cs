using System.Numerics;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.World;

/// <summary>A place on the ground and a heading (degrees, 0 along +z, positive turning right).</summary>
public readonly record struct WorldPose(Vector3 Position, float YawDegrees)
{
    public Quaternion Rotation => Angles.FromEulerDegrees(0f, YawDegrees, 0f);

    public Vector3 Forward
    {
        get
        {
            float yaw = YawDegrees * Angles.DegreesToRadians;
            return new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        }
    }
}
