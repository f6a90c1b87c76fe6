namespace Cragmoor.Fleet;

/// <summary>
/// A vehicle's tuning numbers in SI units (speeds in km/h, power in kW). Plain data for the vehicle
/// controller and the physics; lengths are metres, heights are above flat ground at rest.
/// </summary>
public sealed record VehicleHandling
{
    public required float MassKg { get; init; }
    public required float PeakTorqueNm { get; init; }
    public required float PeakPowerKw { get; init; }
    public required float RedlineRpm { get; init; }
    public required float TopSpeedKmh { get; init; }

    /// <summary>Tyre grip against an ordinary road tyre's (1).</summary>
    public required float GripFactor { get; init; }

    public required float WheelRadius { get; init; }

    /// <summary>Between the left and right wheel centres.</summary>
    public required float TrackWidth { get; init; }

    /// <summary>Between the front and rear axles.</summary>
    public required float Wheelbase { get; init; }

    public required float SuspensionTravel { get; init; }

    /// <summary>Center of mass above the ground at rest.</summary>
    public required float CentreOfMassHeight { get; init; }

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
