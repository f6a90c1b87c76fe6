namespace Cragmoor.Platform.Vehicles;

/// <summary>
/// Engine, clutch and automatic gearbox: turns a drive request and the driven wheels' spin into
/// torque at the wheels, and keeps the gear and the rpm the player sees and hears.
/// </summary>
public sealed class Powertrain
{
    public const int Reverse = -1;

    // Fastest the limiter lets the vehicle reverse.
    private const float ReverseTopSpeedKmh = 30f;
    // Pause after a change before the next, so the box never hunts between two gears.
    private const float MinTimeBetweenShifts = 0.5f;
    private const float RpmPerRadPerSecond = 60f / (2f * MathF.PI);

    private float _shiftTimer;
    private float _sinceShift = MinTimeBetweenShifts;
    private float _peakTorque = -1f;
    private object? _peakOf;

    /// <summary>-1 reverse, 1 to the number of forward gears.</summary>
    public int Gear { get; private set; } = 1;

    /// <summary>What the rev counter shows.</summary>
    public float EngineRpm { get; private set; }

    public bool Shifting => _shiftTimer > 0f;

    public void Reset(VehicleTuning tuning)
    {
        Gear = 1;
        EngineRpm = tuning.IdleRpm;
        _shiftTimer = 0f;
        _sinceShift = MinTimeBetweenShifts;
    }

    /// <summary>Puts the box in reverse or back in first; nothing happens if it is there already.</summary>
    public void SelectReverse(bool reverse)
    {
        if (reverse == (Gear == Reverse)) return;
        Gear = reverse ? Reverse : 1;
        _shiftTimer = 0f;
        _sinceShift = 0f;
    }

    /// <summary>Overall ratio from engine to wheel in the current gear; negative in reverse.</summary>
    public float Ratio(VehicleTuning tuning) =>
        (Gear == Reverse ? -tuning.ReverseRatio : tuning.GearRatios[Math.Clamp(Gear, 1, tuning.GearRatios.Length) - 1]) * tuning.FinalDrive;

    /// <summary>
    /// One step. wheelSpin is the driven wheels' mean spin (rad/s, positive rolling forward), drive the
    /// throttle 0..1; gripping is false while no driven wheel touches the ground. Returns the torque
    /// for all driven wheels together, positive forward.
    /// </summary>
    public float Step(VehicleTuning tuning, float dt, float wheelSpin, float drive, float speedKmh, bool gripping = true)
    {
        drive = Math.Clamp(drive, 0f, 1f);
        if (Gear != Reverse) Gear = Math.Clamp(Gear, 1, tuning.GearRatios.Length);
        _sinceShift += dt;
        if (_shiftTimer > 0f) _shiftTimer -= dt;

        float wheelRpm = MathF.Abs(wheelSpin * Ratio(tuning)) * RpmPerRadPerSecond;
        // Wheels spinning in the air say nothing about the road speed: hold the gear until they land.
        if (Gear > 0 && gripping && _shiftTimer <= 0f && _sinceShift >= MinTimeBetweenShifts) AutoShift(tuning, wheelRpm, drive);

        float ratio = Ratio(tuning);
        wheelRpm = MathF.Abs(wheelSpin * ratio) * RpmPerRadPerSecond;
        float peak = PeakTorque(tuning);

        // Below the clutch's bite point the engine runs free of the wheels and holds launch revs.
        float launchRpm = tuning.IdleRpm + (tuning.RedlineRpm - tuning.IdleRpm) * 0.35f * drive;
        float engineRpm = MathF.Max(wheelRpm, launchRpm);

        float torque = tuning.TorqueCurve.ValueAt(engineRpm) * drive;
        if (wheelRpm >= tuning.RedlineRpm || _shiftTimer > 0f) torque = 0f;
        float top = Gear == Reverse ? MathF.Min(ReverseTopSpeedKmh, tuning.TopSpeedKmh) : tuning.TopSpeedKmh;
        torque *= Math.Clamp((top - MathF.Abs(speedKmh)) / 4f, 0f, 1f);

        float wheelTorque = torque * ratio * tuning.DrivetrainEfficiency;
        if (_shiftTimer <= 0f)
        {
            // A closed throttle drags, in proportion to the revs the wheels force on the engine.
            float braking = tuning.EngineBraking * peak * MathF.Min(1f, wheelRpm / tuning.RedlineRpm) * (1f - drive);
            wheelTorque -= MathF.Sign(wheelSpin) * braking * MathF.Abs(ratio);
        }

        float shown = _shiftTimer > 0f ? MathF.Max(wheelRpm, tuning.IdleRpm) : MathF.Min(engineRpm, tuning.RedlineRpm * 1.02f);
        EngineRpm += (shown - EngineRpm) * MathF.Min(1f, dt * 14f);
        return wheelTorque;
    }

    private void AutoShift(VehicleTuning tuning, float wheelRpm, float drive)
    {
        var ratios = tuning.GearRatios;
        if (wheelRpm > tuning.UpshiftRpm && Gear < ratios.Length)
        {
            Shift(tuning, Gear + 1);
            return;
        }
        if (Gear <= 1) return;
        // More throttle shifts down sooner; never into a gear that would be at the upshift point.
        float down = tuning.DownshiftRpm + (tuning.UpshiftRpm * 0.6f - tuning.DownshiftRpm) * drive * drive;
        float lower = wheelRpm * ratios[Gear - 2] / ratios[Gear - 1];
        if (wheelRpm < down && lower < tuning.UpshiftRpm * 0.9f)
        {
            Shift(tuning, Gear - 1);
        }
    }

    private void Shift(VehicleTuning tuning, int gear)
    {
        Gear = gear;
        _shiftTimer = tuning.ShiftTime;
        _sinceShift = 0f;
    }

    private float PeakTorque(VehicleTuning tuning)
    {
        if (ReferenceEquals(_peakOf, tuning.TorqueCurve)) return _peakTorque;
        float peak = 0f;
        foreach (var key in tuning.TorqueCurve.Keys) peak = MathF.Max(peak, key.Value);
        _peakOf = tuning.TorqueCurve;
        _peakTorque = peak;
        return peak;
    }
}
