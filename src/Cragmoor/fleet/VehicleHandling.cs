namespace Cragmoor.Fleet;

/// <summary>
/// A vehicle's tuning numbers in SI units (speeds in km/h, power in kW). Plain data for the vehicle
/// controller and the physics; lengths are metres, heights are above flat ground at rest.
/// </summary>
public sealed record VehicleHandling(
    float MassKg,
    float PeakTorqueNm,
    float PeakPowerKw,
    float RedlineRpm,
    float TopSpeedKmh,
    float GripFactor,
    float WheelRadius,
    float TrackWidth,
    float Wheelbase,
    float SuspensionTravel,
    float CentreOfMassHeight)
{
    /// <summary>Underside of the body above the ground at rest.</summary>
    public float GroundClearance { get; init; } = 0.3f;

    /// <summary>Drag coefficient times frontal area, m².</summary>
    public float DragArea { get; init; } = 1.1f;

    /// <summary>Front wheels' full lock, degrees.</summary>
    public float SteerLockDegrees { get; init; } = 32f;

    /// <summary>Half the track over the centre of mass height: lower tips over sooner.</summary>
    public float StabilityFactor => TrackWidth / (2f * CentreOfMassHeight);

    public float PowerToWeight => PeakPowerKw * 1000f / MassKg;
}
