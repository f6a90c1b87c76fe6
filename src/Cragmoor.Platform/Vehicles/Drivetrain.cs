namespace Cragmoor.Platform.Vehicles;

/// <summary>Which wheels the engine drives.</summary>
public enum Drivetrain
{
    FrontWheels,
    RearWheels,
    AllWheels,
}
