namespace Cragmoor.Platform.Physics;

/// <summary>What a collider's surface is made of; wheels read it for grip, dust and sound.</summary>
public enum SurfaceKind
{
    Default,
    Track,
    Grass,
    Mud,
    Rock,
    Water,
    Sand,
}
