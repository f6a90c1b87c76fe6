namespace Cragmoor.Platform.Physics;

/// <summary>How a body moves: by the simulation, by its object's transform, or not at all.</summary>
public enum BodyKind
{
    Dynamic,
    Kinematic,
    Static,
}
