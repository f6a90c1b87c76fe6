using System.Numerics;
using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Platform.Vehicles;

/// <summary>
/// Everything that makes one vehicle drive the way it does: body, engine, gearbox, brakes, steering,
/// tyres and wheels. Plain data; the controller reads it every step, so tuning live works.
/// The defaults are a mid-size four-wheel-drive off-roader.
/// </summary>
public sealed class VehicleTuning
{
    // ---- body ----

    /// <summary>kg.</summary>
    public float Mass { get; set; } = 1500f;

    /// <summary>Offset of the centre of mass from the root, local space. Lower is harder to roll.</summary>
    public Vector3 CenterOfMass { get; set; } = new(0f, -0.3f, 0.05f);

    /// <summary>Air drag, N per (m/s)² (half of air density × drag coefficient × frontal area).</summary>
    public float AeroDrag { get; set; } = 0.45f;

    /// <summary>Downward push, N per (m/s)². Zero for most off-road machines.</summary>
    public float Downforce { get; set; }

    /// <summary>Tyre rolling resistance on hard ground, as a fraction of the wheel's load.</summary>
    public float RollingResistance { get; set; } = 0.015f;

    /// <summary>Anti-roll bar between the two wheels of an axle, N per metre of compression difference.</summary>
    public float AntiRollStiffness { get; set; } = 9000f;

    /// <summary>
    /// Where the tyres' forces act on the body, as a share of the way from the contact patch up to the
    /// centre of mass: the suspension's roll centre. Higher leans and rolls less in a hard turn.
    /// </summary>
    public float RollCentreShare { get; set; } = 0.3f;

    /// <summary>
    /// Leans the body back towards the ground's normal once it tilts past a few degrees with a wheel still
    /// down, N·m per radian per kg, with damping to match: a tall vehicle lifts a wheel but seldom goes over.
    /// </summary>
    public float RollStabiliser { get; set; } = 10f;

    /// <summary>
    /// Damps yaw that the steering did not ask for, N·m per (rad/s) per kg. Keeps the car straight at
    /// speed; off on the handbrake, so drifts still happen.
    /// </summary>
    public float YawStability { get; set; } = 0.9f;

    // ---- engine ----

    /// <summary>Engine torque (N·m) against rpm at full throttle.</summary>
    public TuningCurve TorqueCurve { get; set; } = SmoothCurve(
        (800f, 190f), (2000f, 260f), (3500f, 310f), (4500f, 305f), (5500f, 275f), (6500f, 220f));

    public float IdleRpm { get; set; } = 850f;
    public float RedlineRpm { get; set; } = 6200f;

    /// <summary>Engine and flywheel, kg·m²; felt at the wheels through the gearing.</summary>
    public float EngineInertia { get; set; } = 0.2f;

    /// <summary>Drag of the closed throttle at redline, as a fraction of the torque curve's peak.</summary>
    public float EngineBraking { get; set; } = 0.25f;

    // ---- gearbox ----

    /// <summary>Forward gears, first to top.</summary>
    public float[] GearRatios { get; set; } = { 3.6f, 2.2f, 1.5f, 1.12f, 0.9f };

    public float ReverseRatio { get; set; } = 3.4f;
    public float FinalDrive { get; set; } = 4.1f;

    /// <summary>Share of the engine's torque that reaches the wheels.</summary>
    public float DrivetrainEfficiency { get; set; } = 0.88f;

    public float UpshiftRpm { get; set; } = 5700f;

    /// <summary>Shifts down below this at closed throttle; the point rises with the throttle (kick-down).</summary>
    public float DownshiftRpm { get; set; } = 2200f;

    /// <summary>Seconds without drive while a gear changes.</summary>
    public float ShiftTime { get; set; } = 0.2f;

    /// <summary>0 is an open differential, 1 locks the driven wheels together.</summary>
    public float DifferentialLock { get; set; } = 0.35f;

    /// <summary>The limiter cuts the drive above this.</summary>
    public float TopSpeedKmh { get; set; } = 150f;

    // ---- brakes ----

    /// <summary>Per wheel, N·m.</summary>
    public float BrakeTorque { get; set; } = 2400f;

    /// <summary>Per handbrake wheel, N·m: enough to lock it.</summary>
    public float HandbrakeTorque { get; set; } = 5000f;

    /// <summary>Lateral grip of the handbrake wheels while the handbrake is on, as a fraction.</summary>
    public float HandbrakeLateralGrip { get; set; } = 0.45f;

    /// <summary>Eases the foot brake off a wheel that starts to lock, so it still steers.</summary>
    public bool AntiLock { get; set; } = true;

    // ---- steering ----

    /// <summary>Degrees of wheel angle at full lock, at a standstill.</summary>
    public float MaxSteerAngle { get; set; } = 34f;

    /// <summary>Full-lock angle at <see cref="SteerEaseSpeedKmh"/> and above, degrees.</summary>
    public float HighSpeedSteerAngle { get; set; } = 8f;

    public float SteerEaseSpeedKmh { get; set; } = 110f;

    /// <summary>How fast the wheels follow the steering input, full lock per second.</summary>
    public float SteerSpeed { get; set; } = 4f;

    // ---- tyres ----

    /// <summary>Peak friction coefficient along the tyre on the best surface.</summary>
    public float LongitudinalGrip { get; set; } = 1.15f;

    /// <summary>Peak friction coefficient across the tyre on the best surface.</summary>
    public float LateralGrip { get; set; } = 1.05f;

    /// <summary>Wheel slip ratio where the longitudinal force peaks.</summary>
    public float PeakSlipRatio { get; set; } = 0.12f;

    /// <summary>Slip angle where the lateral force peaks, degrees.</summary>
    public float PeakSlipAngle { get; set; } = 8f;

    /// <summary>
    /// Share of the peak force against combined slip, where 1 is the peak slip: rises to 1, then falls
    /// to what a sliding tyre keeps.
    /// </summary>
    public TuningCurve SlipCurve { get; set; } = new(
        new CurvePoint(0f, 0f, 1.9f, 1.9f), new CurvePoint(1f, 1f), new CurvePoint(2.5f, 0.82f, -0.05f, -0.05f), new CurvePoint(6f, 0.72f));

    /// <summary>How each kind of ground grips and drags these tyres.</summary>
    public SurfaceTable Surfaces { get; set; } = SurfaceTable.Default;

    // ---- wheels ----

    public List<WheelTuning> Wheels { get; set; } = new();

    /// <summary>Adds a left and a right wheel at one axle, at ±halfTrack.</summary>
    public VehicleTuning AddAxle(float z, float halfTrack, float mountHeight, bool steered, bool driven, bool handbrake, float radius = 0.36f)
    {
        Wheels.Add(new WheelTuning { Name = z >= 0f ? "FrontLeft" : "RearLeft", Mount = new Vector3(-halfTrack, mountHeight, z), Radius = radius, Steered = steered, Driven = driven, Handbrake = handbrake });
        Wheels.Add(new WheelTuning { Name = z >= 0f ? "FrontRight" : "RearRight", Mount = new Vector3(halfTrack, mountHeight, z), Radius = radius, Steered = steered, Driven = driven, Handbrake = handbrake });
        return this;
    }

    /// <summary>Marks the wheels ahead of the middle of the wheelbase, behind it, or all of them as driven.</summary>
    public VehicleTuning SetDrivetrain(Drivetrain drivetrain)
    {
        if (Wheels is null || Wheels.Count == 0) return this;
        float front = float.MinValue, back = float.MaxValue;
        foreach (var w in Wheels)
        {
            front = MathF.Max(front, w.Mount.Z);
            back = MathF.Min(back, w.Mount.Z);
        }
        float middle = (front + back) * 0.5f;
        foreach (var w in Wheels)
            w.Driven = drivetrain == Drivetrain.AllWheels || (drivetrain == Drivetrain.FrontWheels) == (w.Mount.Z > middle);
        return this;
    }

    /// <summary>The default body with four wheels: front axle steers, all drive, rear takes the handbrake.</summary>
    public static VehicleTuning FourByFour() => new VehicleTuning()
        .AddAxle(1.35f, 0.8f, -0.1f, steered: true, driven: true, handbrake: false)
        .AddAxle(-1.35f, 0.8f, -0.1f, steered: false, driven: true, handbrake: true);

    /// <summary>A copy with its own wheels, sharing the curves and the surface table.</summary>
    public VehicleTuning Clone()
    {
        var copy = (VehicleTuning)MemberwiseClone();
        copy.GearRatios = (float[])GearRatios.Clone();
        copy.Wheels = new List<WheelTuning>(Wheels.Count);
        foreach (var w in Wheels) copy.Wheels.Add(w.Clone());
        return copy;
    }

    /// <summary>
    /// Repairs values that would break the simulation (non-finite, non-positive, missing), logging each
    /// repair. Returns false when nothing can be driven (no wheels).
    /// </summary>
    public bool Repair(DebugLog log, string owner)
    {
        var d = Defaults;
        Mass = Positive(Mass, d.Mass, nameof(Mass));
        if (!IsFinite(CenterOfMass)) { Fix(nameof(CenterOfMass)); CenterOfMass = d.CenterOfMass; }
        AeroDrag = NonNegative(AeroDrag, d.AeroDrag, nameof(AeroDrag));
        Downforce = NonNegative(Downforce, 0f, nameof(Downforce));
        RollingResistance = NonNegative(RollingResistance, d.RollingResistance, nameof(RollingResistance));
        AntiRollStiffness = NonNegative(AntiRollStiffness, d.AntiRollStiffness, nameof(AntiRollStiffness));
        YawStability = NonNegative(YawStability, d.YawStability, nameof(YawStability));
        RollCentreShare = float.IsFinite(RollCentreShare) ? Math.Clamp(RollCentreShare, 0f, 1f) : d.RollCentreShare;
        RollStabiliser = NonNegative(RollStabiliser, d.RollStabiliser, nameof(RollStabiliser));
        if (TorqueCurve is null || TorqueCurve.Count == 0) { Fix(nameof(TorqueCurve)); TorqueCurve = d.TorqueCurve; }
        IdleRpm = Positive(IdleRpm, d.IdleRpm, nameof(IdleRpm));
        if (!(RedlineRpm > IdleRpm * 1.5f)) { Fix(nameof(RedlineRpm)); RedlineRpm = Math.Max(d.RedlineRpm, IdleRpm * 4f); }
        EngineInertia = Positive(EngineInertia, d.EngineInertia, nameof(EngineInertia));
        EngineBraking = NonNegative(EngineBraking, d.EngineBraking, nameof(EngineBraking));
        if (GearRatios is null || GearRatios.Length == 0 || Array.Exists(GearRatios, r => !(r > 0f) || !float.IsFinite(r)))
        {
            Fix(nameof(GearRatios));
            GearRatios = (float[])d.GearRatios.Clone();
        }
        for (int i = 1; i < GearRatios.Length; i++)
        {
            if (GearRatios[i] < GearRatios[i - 1]) continue;
            Fix($"{nameof(GearRatios)} (not falling from first to top)");
            Array.Sort(GearRatios);
            Array.Reverse(GearRatios);
            break;
        }
        ReverseRatio = Positive(ReverseRatio, d.ReverseRatio, nameof(ReverseRatio));
        FinalDrive = Positive(FinalDrive, d.FinalDrive, nameof(FinalDrive));
        if (!(DrivetrainEfficiency > 0f && DrivetrainEfficiency <= 1f)) { Fix(nameof(DrivetrainEfficiency)); DrivetrainEfficiency = d.DrivetrainEfficiency; }
        if (!(UpshiftRpm > IdleRpm && UpshiftRpm <= RedlineRpm)) { Fix(nameof(UpshiftRpm)); UpshiftRpm = RedlineRpm * 0.92f; }
        if (!(DownshiftRpm >= IdleRpm && DownshiftRpm < UpshiftRpm * 0.6f)) { Fix(nameof(DownshiftRpm)); DownshiftRpm = Math.Max(IdleRpm * 1.2f, UpshiftRpm * 0.4f); }
        ShiftTime = NonNegative(ShiftTime, d.ShiftTime, nameof(ShiftTime));
        DifferentialLock = float.IsFinite(DifferentialLock) ? Math.Clamp(DifferentialLock, 0f, 1f) : d.DifferentialLock;
        TopSpeedKmh = Positive(TopSpeedKmh, d.TopSpeedKmh, nameof(TopSpeedKmh));
        BrakeTorque = NonNegative(BrakeTorque, d.BrakeTorque, nameof(BrakeTorque));
        HandbrakeTorque = NonNegative(HandbrakeTorque, d.HandbrakeTorque, nameof(HandbrakeTorque));
        HandbrakeLateralGrip = float.IsFinite(HandbrakeLateralGrip) ? Math.Clamp(HandbrakeLateralGrip, 0f, 1f) : d.HandbrakeLateralGrip;
        MaxSteerAngle = float.IsFinite(MaxSteerAngle) ? Math.Clamp(MaxSteerAngle, 0f, 70f) : d.MaxSteerAngle;
        HighSpeedSteerAngle = float.IsFinite(HighSpeedSteerAngle) ? Math.Clamp(HighSpeedSteerAngle, 0f, MaxSteerAngle) : Math.Min(d.HighSpeedSteerAngle, MaxSteerAngle);
        SteerEaseSpeedKmh = Positive(SteerEaseSpeedKmh, d.SteerEaseSpeedKmh, nameof(SteerEaseSpeedKmh));
        SteerSpeed = Positive(SteerSpeed, d.SteerSpeed, nameof(SteerSpeed));
        LongitudinalGrip = Positive(LongitudinalGrip, d.LongitudinalGrip, nameof(LongitudinalGrip));
        LateralGrip = Positive(LateralGrip, d.LateralGrip, nameof(LateralGrip));
        PeakSlipRatio = Positive(PeakSlipRatio, d.PeakSlipRatio, nameof(PeakSlipRatio));
        if (!(PeakSlipAngle > 0f && PeakSlipAngle < 45f)) { Fix(nameof(PeakSlipAngle)); PeakSlipAngle = d.PeakSlipAngle; }
        if (SlipCurve is null || SlipCurve.Count == 0) { Fix(nameof(SlipCurve)); SlipCurve = d.SlipCurve; }
        if (Surfaces is null) { Fix(nameof(Surfaces)); Surfaces = SurfaceTable.Default; }
        Wheels ??= new List<WheelTuning>();
        Wheels.RemoveAll(w => w is null);
        foreach (var w in Wheels)
        {
            string name = w.Name;
            if (!IsFinite(w.Mount)) { Fix($"{name}.{nameof(WheelTuning.Mount)}"); w.Mount = Vector3.Zero; }
            w.Radius = Positive(w.Radius, 0.36f, $"{name}.{nameof(WheelTuning.Radius)}");
            w.Width = Positive(w.Width, 0.26f, $"{name}.{nameof(WheelTuning.Width)}");
            w.Mass = Positive(w.Mass, 25f, $"{name}.{nameof(WheelTuning.Mass)}");
            w.RestLength = Positive(w.RestLength, 0.35f, $"{name}.{nameof(WheelTuning.RestLength)}");
            w.Stiffness = Positive(w.Stiffness, 30000f, $"{name}.{nameof(WheelTuning.Stiffness)}");
            w.Damping = NonNegative(w.Damping, 2800f, $"{name}.{nameof(WheelTuning.Damping)}");
        }
        if (Wheels.Count == 0) log.Write($"vehicle '{owner}': no wheels, nothing to drive");
        return Wheels.Count > 0;

        void Fix(string what) => log.Write($"vehicle '{owner}': bad {what}, using the default");
        float Positive(float v, float fallback, string what)
        {
            if (v > 0f && float.IsFinite(v)) return v;
            Fix(what);
            return fallback;
        }
        float NonNegative(float v, float fallback, string what)
        {
            if (v >= 0f && float.IsFinite(v)) return v;
            Fix(what);
            return fallback;
        }
    }

    private static readonly VehicleTuning Defaults = new();

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>A curve through the points with slopes taken from their neighbours, so it bends gently.</summary>
    public static TuningCurve SmoothCurve(params (float time, float value)[] points)
    {
        var keys = new CurvePoint[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[Math.Max(0, i - 1)];
            var b = points[Math.Min(points.Length - 1, i + 1)];
            float slope = b.time > a.time ? (b.value - a.value) / (b.time - a.time) : 0f;
            keys[i] = new CurvePoint(points[i].time, points[i].value, slope, slope);
        }
        return new TuningCurve(keys);
    }
}
