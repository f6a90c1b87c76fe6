using System.Numerics;

namespace Cragmoor.Platform.Vehicles;

/// <summary>
/// One wheel of a vehicle: where its suspension is mounted, its size, its spring and damper, and what
/// it does (steers, drives, takes the handbrake).
/// </summary>
public sealed class WheelTuning
{
    public string Name { get; set; } = "Wheel";

    /// <summary>Top of the suspension travel, in the vehicle's local space (the ray starts here).</summary>
    public Vector3 Mount { get; set; }

    /// <summary>Metres.</summary>
    public float Radius { get; set; } = 0.36f;

    /// <summary>Metres; for drawing and skid marks.</summary>
    public float Width { get; set; } = 0.26f;

    /// <summary>Wheel and tyre, kg; with the driveline it sets how fast the wheel spins up.</summary>
    public float Mass { get; set; } = 25f;

    /// <summary>Suspension travel from the mount to the wheel centre at full droop, metres.</summary>
    public float RestLength { get; set; } = 0.35f;

    /// <summary>Spring rate, N/m.</summary>
    public float Stiffness { get; set; } = 30000f;

    /// <summary>Damper rate, N·s/m.</summary>
    public float Damping { get; set; } = 2800f;

    public bool Steered { get; set; }
    public bool Driven { get; set; }
    public bool Handbrake { get; set; }

    public WheelTuning Clone() => (WheelTuning)MemberwiseClone();
}
