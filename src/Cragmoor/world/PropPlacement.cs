using System.Numerics;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.World;

/// <summary>
/// One prop in the world: which mesh (kind and variant), where, turned how, scaled how, and the collider it
/// wants. Concrete props are to be tagged "Concrete" by the scene. Rotation is yaw about up, then a small
/// tilt to sit on the ground (pitch positive tips the front down, roll positive lifts the right side).
/// </summary>
public sealed record PropPlacement(PropKind Kind, int Variant, Vector3 Position, float YawDegrees, Vector3 Scale, PropCollision Collision)
{
    public float PitchDegrees { get; init; }
    public float RollDegrees { get; init; }
    public bool IsConcrete { get; init; }

    public Quaternion Rotation => Angles.FromEulerDegrees(PitchDegrees, YawDegrees, RollDegrees);

    public Matrix4x4 Transform =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
}
