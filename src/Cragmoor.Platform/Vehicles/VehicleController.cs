using System.Numerics;
using Cragmoor.Platform.Audio;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Vehicles;

/// <summary>
/// Drives a vehicle on raycast wheels: suspension, tyres, engine and gearbox, steering and brakes, every
/// physics step, on the <see cref="RigidBody"/> of its object.
/// </summary>
/// <remarks>
/// Enabled, it reads the player's <see cref="DrivingInput"/>. Disabled it reads nothing and drives
/// nothing but keeps its brakes on and its suspension working, so a parked vehicle sits on its wheels.
/// </remarks>
public sealed class VehicleController : Attachment
{
    public const string PlayerTag = "Player";

    // Below HoldSpeed a braked wheel holds fast; between the two it blends into the tyre model.
    private const float HoldSpeed = 0.3f;
    private const float HoldFadeSpeed = 1.2f;
    // Under this a tyre does not creep sideways: static friction, not slip.
    private const float LateralHoldSpeed = 1.5f;
    // Share of a held wheel's offset from its spot taken back each step, and how far it may be dragged.
    private const float AnchorPull = 0.2f;
    private const float AnchorSlip = 0.25f;
    // Nearly stopped: the brake pedal now reverses, and a released pedal puts the brakes on.
    private const float ReverseEngageSpeed = 0.8f;
    private const float AutoBrakeSpeed = 1f;
    private const float ImpactVelocityChange = 4f;
    private const float MaxCompressionRate = 6f;
    private const float BumpStopStart = 0.85f;
    private const float BumpStopStiffness = 5f;
    private const float BumpStopDamping = 2f;
    private const float ReboundDamping = 1.6f;
    // The stabiliser leaves a body leaning less than this alone, so it rolls on its springs as before.
    private const float FreeLeanRadians = 6f * Angles.DegreesToRadians;
    private const float StabiliserDamping = 0.35f;

    private VehicleTuning _tuning = VehicleTuning.FourByFour();
    private WheelState[] _wheels = Array.Empty<WheelState>();
    private SceneObject?[] _wheelVisuals = Array.Empty<SceneObject?>();
    private readonly Powertrain _powertrain = new();
    private RigidBody? _body;
    private bool _built;
    private bool _usable;
    private bool _warnedNoBody;
    private float _steer;
    private float _handbrakeFade;
    private float _wheelbase = 2.5f;
    private float _slipSlope = 1.9f;
    private int _drivenCount;
    private bool _hasHistory;
    private Vector3 _lastVelocity, _lastPosition;
    private Quaternion _lastRotation;
    // This step's pose, read once.
    private Vector3 _position, _up, _forward, _right, _gravity, _centreOfMass;
    private Quaternion _rotation;
    private float _impactCooldown;
    private bool _bodyConfigured;
    private VehicleSounds? _sounds, _soundsBuilt;
    private SoundEmitter? _engineVoice, _skidVoice, _impactVoice;

    /// <summary>The vehicle's data. Set before the first step; setting it again rebuilds the wheels.</summary>
    public VehicleTuning Tuning
    {
        get => _tuning;
        set
        {
            _tuning = value ?? VehicleTuning.FourByFour();
            _built = false;
        }
    }

    /// <summary>Engine, skid and impact clips; null or missing clips stay silent.</summary>
    public VehicleSounds? Sounds
    {
        get => _sounds;
        set
        {
            _sounds = value;
            if (IsActivated) BuildSounds();
        }
    }

    public IReadOnlyList<WheelState> Wheels => _wheels;

    /// <summary>
    /// The wheels' drawn objects, in the order of the tuning's wheels (null where a wheel has none),
    /// usually children of the vehicle's root. The controller moves each along its suspension and turns
    /// it by steer and spin, so a visual belongs to one vehicle only.
    /// </summary>
    public IReadOnlyList<SceneObject?> WheelVisuals
    {
        get => _wheelVisuals;
        set
        {
            _wheelVisuals = value is null ? Array.Empty<SceneObject?>() : value.ToArray();
            BindWheelVisuals();
        }
    }

    /// <summary>Signed forward speed in km/h, as a speedometer shows it (negative reversing).</summary>
    public float SpeedKmh { get; private set; }

    /// <summary>Forward speed in km/h without its sign.</summary>
    public float Speed => MathF.Abs(SpeedKmh);

    public float EngineRpm => _powertrain.EngineRpm;

    /// <summary>-1 reverse, then 1 up to the top gear.</summary>
    public int Gear => _powertrain.Gear;

    /// <summary>Drive applied, 0..1 (the brake pedal's while reversing).</summary>
    public float Throttle { get; private set; }

    /// <summary>Brake applied, 0..1, the automatic hold at a standstill included.</summary>
    public float Brake { get; private set; }

    /// <summary>Steering applied, -1..1 after the steering's own speed.</summary>
    public float Steer => _steer;

    public bool Handbrake { get; private set; }

    /// <summary>At least one wheel on the ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>A drowned engine gives no drive either way; brakes, steering and suspension still work.</summary>
    public bool EngineDrowned { get; set; }

    /// <summary>Order of the last activation, so the registry can tell which player vehicle came last.</summary>
    internal long ActivationOrder { get; set; }

    /// <summary>Set when a step threw; the registry stops stepping it.</summary>
    internal bool Faulted { get; set; }

    /// <summary>Forgets the last step's motion (after moving the vehicle by hand), so nothing reads it as a crash.</summary>
    public void ResetMotionHistory()
    {
        _hasHistory = false;
        foreach (var w in _wheels) w.WasGrounded = false;
    }

    /// <summary>Whether the registry holds it among the live vehicles.</summary>
    internal bool InLiveSet { get; set; }

    internal override void RaiseOwnerLiveChanged() => Context.Vehicles.LiveChanged(this);

    internal override void RaiseActivated()
    {
        Context.Vehicles.Activated(this);
        _body ??= Get<RigidBody>();
        if (_body is not null) _body.NeverSleeps = true;
        if (!ReferenceEquals(_sounds, _soundsBuilt)) BuildSounds();
        else StartVoices();
    }

    internal override void RaiseDeactivated()
    {
        Context.Vehicles.Deactivated();
        // Only the vehicle being driven insists on staying awake.
        if (_body is not null) _body.NeverSleeps = false;
        _hasHistory = false;
        _engineVoice?.Stop();
        _skidVoice?.Stop();
        Throttle = 0f;
        _steer = 0f;
    }

    // ---- the step ----

    internal void Step(float dt)
    {
        if (!_built) Build();
        if (!_usable) return;
        var body = _body ??= Get<RigidBody>();
        if (body is null)
        {
            if (!_warnedNoBody) Context.Log.Write($"VehicleController on '{Owner.Name}': no RigidBody on the object, nothing to drive");
            _warnedNoBody = true;
            return;
        }
        if (!_bodyConfigured) ConfigureBody(body);
        if (!body.IsLive || body.Kind != BodyKind.Dynamic) return;
        if (!Enabled && body.IsSleeping) return;

        var rotation = Owner.Rotation;
        _position = Owner.Position;
        _up = Vector3.Transform(Vector3.UnitY, rotation);
        _forward = Vector3.Transform(Vector3.UnitZ, rotation);
        _right = Vector3.Transform(Vector3.UnitX, rotation);
        _rotation = rotation;
        _gravity = Context.Physics.Gravity;
        _centreOfMass = body.MassCenterInWorld;
        var velocity = body.Velocity;
        float forwardSpeed = Vector3.Dot(velocity, _forward);
        SpeedKmh = forwardSpeed * 3.6f;
        WatchForImpacts(velocity, dt);

        float steerDegrees = ReadDriver(dt, velocity, forwardSpeed);
        int grounded = CastWheels(body);
        IsGrounded = grounded > 0;
        SpringLoads(body, dt, out float loadSum, out float lockedLoadSum);
        float driveTorque = EngineToWheels(dt, out float drivelineInertia);
        float skid = TyreForces(body, dt, steerDegrees, driveTorque, drivelineInertia, loadSum, lockedLoadSum);
        CoupleDrivenWheels(dt);
        BodyForces(body, velocity, forwardSpeed, steerDegrees, grounded);
        UpdateVisuals();
        UpdateSounds(skid);
    }

    /// <summary>Pedals, gear direction and steering from the input; returns the steered wheels' angle.</summary>
    private float ReadDriver(float dt, Vector3 velocity, float forwardSpeed)
    {
        var tuning = _tuning;
        float throttleIn = 0f, brakeIn = 0f, steerIn = 0f;
        bool handbrake = true;
        if (Enabled)
        {
            var input = Context.Vehicles.Input;
            throttleIn = input.Throttle;
            brakeIn = input.Brake;
            steerIn = input.Steer;
            handbrake = input.Handbrake;
        }
        // The pedals held now decide, never a gear left over from before a spin or a tumble: reverse is
        // chosen by holding the brake at a standstill and lasts only while it is held and not rolling forwards.
        bool rollingForwards = forwardSpeed > ReverseEngageSpeed, rollingBack = forwardSpeed < -ReverseEngageSpeed;
        if (_powertrain.Gear == Powertrain.Reverse)
        {
            if (brakeIn < 0.1f || rollingForwards) _powertrain.SelectReverse(false);
        }
        else if (brakeIn > 0.1f && throttleIn < 0.1f && !rollingForwards && !rollingBack) _powertrain.SelectReverse(true);
        bool reverse = _powertrain.Gear == Powertrain.Reverse;
        float drive = reverse ? brakeIn : throttleIn;
        float brake = reverse ? throttleIn : brakeIn;
        // Rolling backwards in a forward gear, either pedal stops it first; then the throttle drives on.
        if (!reverse && rollingBack)
        {
            brake = MathF.Max(brakeIn, throttleIn);
            drive = 0f;
        }
        if (!Enabled)
        {
            drive = 0f;
            brake = 1f;
        }
        if (EngineDrowned) drive = 0f;
        if (drive < 0.05f && velocity.Length() < AutoBrakeSpeed) brake = 1f;
        Throttle = drive;
        Brake = brake;
        Handbrake = handbrake;
        _handbrakeFade = handbrake ? 1f : MathF.Max(0f, _handbrakeFade - dt);

        _steer = Vectors.Approach(_steer, steerIn, tuning.SteerSpeed * dt);
        float ease = Vectors.Saturate(MathF.Abs(SpeedKmh) / tuning.SteerEaseSpeedKmh);
        ease *= 2f - ease;
        return _steer * (tuning.MaxSteerAngle + (tuning.HighSpeedSteerAngle - tuning.MaxSteerAngle) * ease);
    }

    /// <summary>Where each wheel meets the ground; returns how many do.</summary>
    private int CastWheels(RigidBody body)
    {
        var physics = Context.Physics;
        var down = -_up;
        int grounded = 0;
        foreach (var w in _wheels)
        {
            var ws = w.Tuning;
            var mount = _position + Vector3.Transform(ws.Mount, _rotation);
            float reach = ws.RestLength + ws.Radius;
            w.PreviousCompression = w.Compression;
            bool wasGrounded = w.IsGrounded && _hasHistory;
            if (physics.RayCast(mount, down, reach, out var hit, body) && hit.Collider is not null)
            {
                w.IsGrounded = true;
                w.Compression = Math.Clamp(reach - hit.Distance, 0f, ws.RestLength);
                w.ContactPoint = hit.Point;
                w.ContactNormal = hit.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(hit.Normal) : _up;
                w.GroundBody = hit.Body;
                w.Surface = SurfaceOf(w, hit);
                grounded++;
            }
            else
            {
                w.Lift();
            }
            w.WasGrounded = wasGrounded;
        }
        return grounded;
    }

    /// <summary>Spring, damper, bump stop and anti-roll bar: the load on each grounded tyre.</summary>
    private void SpringLoads(RigidBody body, float dt, out float loadSum, out float lockedLoadSum)
    {
        var wheels = _wheels;
        foreach (var w in wheels)
        {
            if (!w.IsGrounded) continue;
            var ws = w.Tuning;
            // Measured from the travel itself, so driving onto a rock compresses like the body falling would.
            float rate = w.WasGrounded ? (w.Compression - w.PreviousCompression) / dt : -Vector3.Dot(RelativeVelocity(body, w), _up);
            rate = Math.Clamp(rate, -MaxCompressionRate, MaxCompressionRate);
            // Stiffer on rebound, so a wheel that hit a bump does not fling the body up off it.
            float force = ws.Stiffness * w.Compression + ws.Damping * rate * (rate < 0f ? ReboundDamping : 1f);
            float bump = w.Compression - ws.RestLength * BumpStopStart;
            if (bump > 0f)
            {
                // The bump stop soaks up what the spring could not rather than giving it back.
                float depth = bump / (ws.RestLength * (1f - BumpStopStart));
                force += ws.Stiffness * BumpStopStiffness * bump + (rate > 0f ? ws.Damping * BumpStopDamping * depth * rate : 0f);
            }
            w.Load = force;
        }
        for (int i = 0; i < wheels.Length; i++)
        {
            int j = wheels[i].Partner;
            if (j <= i) continue;
            // The bar lifts the squashed side and pulls the other down: less roll, load moved across.
            float roll = _tuning.AntiRollStiffness * (wheels[i].Compression - wheels[j].Compression);
            if (wheels[i].IsGrounded) wheels[i].Load += roll;
            if (wheels[j].IsGrounded) wheels[j].Load -= roll;
        }
        float loadCap = _tuning.Mass * 9.81f * 3f;
        loadSum = lockedLoadSum = 0f;
        foreach (var w in wheels)
        {
            if (!w.IsGrounded) continue;
            w.Load = Math.Clamp(w.Load, 0f, loadCap);
            loadSum += w.Load;
            if (Locked(w)) lockedLoadSum += w.Load;
        }
    }

    /// <summary>The engine's torque for each driven wheel, and the engine's inertia each one feels.</summary>
    private float EngineToWheels(float dt, out float drivelineInertia)
    {
        drivelineInertia = 0f;
        if (_drivenCount == 0) return 0f;
        float spinSum = 0f;
        bool gripping = false;
        foreach (var w in _wheels)
        {
            if (!w.Tuning.Driven) continue;
            spinSum += w.AngularVelocity;
            gripping |= w.IsGrounded;
        }
        float torque = _powertrain.Step(_tuning, dt, spinSum / _drivenCount, Throttle, SpeedKmh, gripping) / _drivenCount;
        float ratio = _powertrain.Ratio(_tuning);
        if (!_powertrain.Shifting) drivelineInertia = _tuning.EngineInertia * ratio * ratio / _drivenCount;
        return torque;
    }

    /// <summary>Tyre forces from slip, static hold near a standstill, and the wheels' spin; returns the worst skid.</summary>
    private float TyreForces(RigidBody body, float dt, float steerDegrees, float driveTorque, float drivelineInertia, float loadSum, float lockedLoadSum)
    {
        var tuning = _tuning;
        var (sinSteer, cosSteer) = MathF.SinCos(steerDegrees * Angles.DegreesToRadians);
        var steeredForward = _forward * cosSteer + _right * sinSteer;
        float peakSlipTan = MathF.Tan(tuning.PeakSlipAngle * Angles.DegreesToRadians);
        var surfaces = tuning.Surfaces;
        float maxSkid = 0f;
        foreach (var w in _wheels)
        {
            var ws = w.Tuning;
            w.SteerAngle = ws.Steered ? steerDegrees : 0f;
            float spin = w.AngularVelocity;
            bool handbraked = Handbrake && ws.Handbrake;
            var t = new TyreInput
            {
                Radius = ws.Radius,
                // Most of a wheel's mass is out at the tyre.
                Inertia = 0.7f * ws.Mass * ws.Radius * ws.Radius + (ws.Driven ? drivelineInertia : 0f),
                PeakSlipRatio = tuning.PeakSlipRatio,
                PeakSlipTan = peakSlipTan,
                SlipSlope = _slipSlope,
                DriveTorque = ws.Driven ? driveTorque : 0f,
                BrakeTorque = Brake * tuning.BrakeTorque,
                HoldTorque = handbraked ? tuning.HandbrakeTorque : 0f,
                AntiLock = tuning.AntiLock,
            };
            if (!w.IsGrounded)
            {
                TyreModel.Solve(ref spin, t, tuning.SlipCurve, dt);
                Finish(w, spin, dt);
                continue;
            }

            var n = w.ContactNormal;
            var wheelForward = ws.Steered ? steeredForward : _forward;
            var along = wheelForward - n * Vector3.Dot(wheelForward, n);
            if (along.LengthSquared() < 1e-6f) along = Vector3.Cross(_right, n);
            along = Vector3.Normalize(along);
            var across = Vector3.Cross(n, along);
            var v = RelativeVelocity(body, w);
            float vx = Vector3.Dot(v, along), vy = Vector3.Dot(v, across);
            var ground = surfaces[w.Surface];
            float load = w.Load;
            t.Vx = vx;
            t.Vy = vy;
            t.MaxLong = tuning.LongitudinalGrip * ground.Grip * load;
            t.MaxLat = tuning.LateralGrip * ground.Grip * load * (handbraked ? tuning.HandbrakeLateralGrip : 1f);
            t.HoldTorque += (tuning.RollingResistance + ground.RollingResistance) * load * ws.Radius;
            var tyre = TyreModel.Solve(ref spin, t, tuning.SlipCurve, dt);
            float fx = tyre.X, fy = tyre.Y;

            // Near a standstill slip-based forces only creep; static friction holds instead, gravity included.
            var vPlane = v - n * Vector3.Dot(v, n);
            float planeSpeed = vPlane.Length();
            var gPlane = _gravity - n * Vector3.Dot(_gravity, n);
            float hold = 0f;
            if (lockedLoadSum > 0f && Locked(w))
            {
                // A locked wheel holds the ground it stopped on: the pull back to that spot keeps a
                // parked vehicle from creeping, whatever the integrator leaves in the velocity.
                hold = Vectors.Saturate((HoldFadeSpeed - planeSpeed) / (HoldFadeSpeed - HoldSpeed));
                if (hold >= 1f && !w.Anchored)
                {
                    w.Anchor = w.ContactPoint;
                    w.Anchored = true;
                }
                var error = Vector3.Zero;
                if (w.Anchored)
                {
                    error = w.ContactPoint - w.Anchor;
                    error -= n * Vector3.Dot(error, n);
                    // Dragged off its spot (the ground gave way): slide, and hold again where it stops.
                    if (error.LengthSquared() > AnchorSlip * AnchorSlip) w.Anchored = false;
                }
                float share = tuning.Mass * load / lockedLoadSum;
                var want = -share * (vPlane / dt + gPlane + error * (AnchorPull / (dt * dt)));
                fx += (Vector3.Dot(want, along) - fx) * hold;
                fy += (Vector3.Dot(want, across) - fy) * hold;
                spin *= 1f - hold;
            }
            else if (loadSum > 0f)
            {
                float lateralHold = Vectors.Saturate((LateralHoldSpeed - planeSpeed) / LateralHoldSpeed);
                float share = tuning.Mass * load / loadSum;
                fy += (-share * (Vector3.Dot(vPlane, across) / dt + Vector3.Dot(gPlane, across)) - fy) * lateralHold;
            }
            if (hold <= 0f) w.Anchored = false;

            // Nothing grips past the friction ellipse.
            float used = (t.MaxLong > 0f ? fx * fx / (t.MaxLong * t.MaxLong) : 0f) + (t.MaxLat > 0f ? fy * fy / (t.MaxLat * t.MaxLat) : 0f);
            if (used > 1f)
            {
                float scale = 1f / MathF.Sqrt(used);
                fx *= scale;
                fy *= scale;
            }

            var force = n * load + along * fx + across * fy;
            if (ground.Drag > 0f) force -= vPlane * (planeSpeed * ground.Drag);
            // Through the suspension the body feels the tyre at its roll centre, not down at the road.
            float lift = tuning.RollCentreShare * MathF.Max(0f, Vector3.Dot(_centreOfMass - w.ContactPoint, _up));
            body.AddForceAt(force, w.ContactPoint + _up * lift);
            if (w.GroundBody is { Kind: BodyKind.Dynamic } other) other.AddForceAt(-force, w.ContactPoint);

            float slipVelocity = spin * ws.Radius - vx;
            w.SlipRatio = slipVelocity / MathF.Max(MathF.Abs(vx), TyreModel.MinSlipSpeed);
            w.SlipAngle = MathF.Atan2(vy, MathF.Max(MathF.Abs(vx), 0.5f)) * Angles.RadiansToDegrees;
            w.Skid = Vectors.Saturate((MathF.Sqrt(slipVelocity * slipVelocity + vy * vy) - 1.5f) / 6f) * (1f - hold);
            maxSkid = MathF.Max(maxSkid, w.Skid);
            Finish(w, spin, dt);
        }
        return maxSkid;
    }

    /// <summary>Air drag, downforce and the yaw damping that keeps it straight at speed.</summary>
    private void BodyForces(RigidBody body, Vector3 velocity, float forwardSpeed, float steerDegrees, int grounded)
    {
        var tuning = _tuning;
        float speed = velocity.Length();
        if (speed > 0f && tuning.AeroDrag > 0f) body.AddForce(-velocity * (speed * tuning.AeroDrag));
        if (tuning.Downforce > 0f && grounded > 0) body.AddForce(-_up * (tuning.Downforce * forwardSpeed * forwardSpeed));
        if (grounded > 0 && tuning.RollStabiliser > 0f) Stabilise(body);
        if (grounded < 2 || tuning.YawStability <= 0f) return;
        // Damp only the yaw the steering did not ask for, so turns stay sharp but a twitch dies out.
        float yawRate = Vector3.Dot(body.AngularVelocity, _up);
        float asked = forwardSpeed * MathF.Tan(steerDegrees * Angles.DegreesToRadians) / _wheelbase;
        float most = 9.81f * tuning.LateralGrip * 1.2f / MathF.Max(MathF.Abs(forwardSpeed), 1f);
        asked = Math.Clamp(asked, -most, most);
        float strength = tuning.YawStability * tuning.Mass * Vectors.Saturate((MathF.Abs(forwardSpeed) - 3f) / 7f)
                         * (1f - _handbrakeFade) * grounded / _wheels.Length;
        body.AddTorque(_up * (-(yawRate - asked) * strength));
    }

    /// <summary>Leans a body tilting off its wheels back towards the ground under them.</summary>
    private void Stabilise(RigidBody body)
    {
        var ground = Vector3.Zero;
        foreach (var w in _wheels) if (w.IsGrounded) ground += w.ContactNormal;
        // Roll only: pitch is the driver's to play with over crests and on landings.
        var across = ground - _forward * Vector3.Dot(ground, _forward);
        if (across.LengthSquared() < 1e-6f) return;
        across = Vector3.Normalize(across);
        float lean = MathF.Atan2(Vector3.Dot(Vector3.Cross(_up, across), _forward), Vector3.Dot(_up, across));
        float excess = MathF.Abs(lean) - FreeLeanRadians;
        if (excess <= 0f) return;
        float sign = MathF.Sign(lean);
        float k = _tuning.RollStabiliser * _tuning.Mass;
        float rollRate = Vector3.Dot(body.AngularVelocity, _forward);
        // Damp only a lean that is still growing, so it never slows the body coming back upright.
        float growing = MathF.Max(0f, -rollRate * sign);
        body.AddTorque(_forward * (sign * (k * excess + StabiliserDamping * k * growing)));
    }

    private void ConfigureBody(RigidBody body)
    {
        _bodyConfigured = true;
        body.Mass = _tuning.Mass;
        body.CenterOfMass = _tuning.CenterOfMass;
        body.NeverSleeps = Enabled && IsActivated;
    }

    private bool Locked(WheelState w) => Brake > 0.5f || (Handbrake && w.Tuning.Handbrake);

    private static Vector3 RelativeVelocity(RigidBody body, WheelState w)
    {
        var v = body.PointVelocity(w.ContactPoint);
        if (w.GroundBody is { Kind: not BodyKind.Static } ground) v -= ground.PointVelocity(w.ContactPoint);
        return v;
    }

    private static void Finish(WheelState w, float spin, float dt)
    {
        w.AngularVelocity = spin;
        w.SpinAngle = Angles.Wrap(w.SpinAngle + spin * dt, 2f * MathF.PI);
    }

    private void CoupleDrivenWheels(float dt)
    {
        var tuning = _tuning;
        if (_drivenCount < 2 || tuning.DifferentialLock <= 0f) return;
        float sum = 0f;
        foreach (var w in _wheels) if (w.Tuning.Driven) sum += w.AngularVelocity;
        float mean = sum / _drivenCount;
        float blend = tuning.DifferentialLock >= 1f ? 1f : 1f - MathF.Pow(1f - tuning.DifferentialLock, dt * 60f);
        foreach (var w in _wheels)
            if (w.Tuning.Driven) w.AngularVelocity += (mean - w.AngularVelocity) * blend;
    }

    private SurfaceKind SurfaceOf(WheelState w, in RayHit hit)
    {
        var collider = hit.Collider;
        if (!ReferenceEquals(collider, w.LastCollider))
        {
            w.LastCollider = collider;
            w.LastMap = collider.Owner?.Get<ISurfaceMap>();
            w.MapFailed = false;
        }
        if (w.LastMap is { } map && !w.MapFailed)
        {
            try { return map.SurfaceAt(hit.Point); }
            catch (Exception e)
            {
                w.MapFailed = true;
                Context.Log.Write($"VehicleController on '{Owner.Name}': surface map on '{collider.Owner?.Name}' failed ({e.Message}); using the collider's surface");
            }
        }
        return collider.Surface;
    }

    private void WatchForImpacts(Vector3 velocity, float dt)
    {
        _impactCooldown -= dt;
        // A jump in pose that the motion cannot explain is a teleport, not a crash.
        if (_hasHistory && (Vector3.Distance(_position, _lastPosition) > (velocity.Length() + _lastVelocity.Length()) * dt + 0.5f
                            || MathF.Abs(Quaternion.Dot(_rotation, _lastRotation)) < 0.96f))
            ResetMotionHistory();
        if (_hasHistory && _impactVoice is not null && _impactCooldown <= 0f && Enabled)
        {
            float change = (velocity - _lastVelocity - _gravity * dt).Length();
            if (change > ImpactVelocityChange)
            {
                _impactVoice.PlayOver(_soundsBuilt?.Impact, Vectors.Saturate(0.3f + (change - ImpactVelocityChange) / 10f));
                _impactCooldown = 0.25f;
            }
        }
        _lastVelocity = velocity;
        _lastPosition = _position;
        _lastRotation = _rotation;
        _hasHistory = true;
    }

    // ---- drawing and sound ----

    private void UpdateVisuals()
    {
        foreach (var w in _wheels)
        {
            var visual = w.Visual;
            if (visual is null || visual.IsDestroyed) continue;
            var ws = w.Tuning;
            float drop = ws.RestLength - (w.IsGrounded ? w.Compression : 0f);
            var local = ws.Mount - Vector3.UnitY * drop;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * Angles.DegreesToRadians)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinAngle);
            if (visual.Parent == Owner)
            {
                visual.LocalPosition = local;
                visual.LocalRotation = turn;
            }
            else
            {
                visual.Position = Owner.LocalToWorld(local);
                visual.Rotation = Owner.Rotation * turn;
            }
        }
    }

    private void BindWheelVisuals()
    {
        for (int i = 0; i < _wheels.Length; i++) _wheels[i].Visual = i < _wheelVisuals.Length ? _wheelVisuals[i] : null;
    }

    private void UpdateSounds(float skid)
    {
        var sounds = _soundsBuilt;
        if (sounds is null || !Enabled) return;
        if (_engineVoice is not null) SetIfChanged(_engineVoice, 0.35f + 0.65f * Throttle, EngineRpm / sounds.EngineBaseRpm);
        if (_skidVoice is not null) SetIfChanged(_skidVoice, skid, 0.9f + 0.2f * skid);
    }

    private static void SetIfChanged(SoundEmitter voice, float volume, float pitch)
    {
        // Each change goes to the device: skip the ones nobody could hear.
        if (MathF.Abs(voice.Volume - volume) > 0.01f) voice.Volume = volume;
        if (MathF.Abs(voice.Pitch - pitch) > 0.005f) voice.Pitch = pitch;
    }

    private void BuildSounds()
    {
        _soundsBuilt = _sounds;
        _engineVoice = Voice(_engineVoice, _sounds?.Engine, loop: true);
        if (_engineVoice is not null) _engineVoice.Channel = SoundChannel.Engine;
        _skidVoice = Voice(_skidVoice, _sounds?.Skid, loop: true);
        // One-off hits play over this source; it has no clip of its own.
        _impactVoice = Voice(_impactVoice, null, loop: false, keep: _sounds?.Impact is not null);
        if (_skidVoice is not null) _skidVoice.Volume = 0f;
        StartVoices();
    }

    private void StartVoices()
    {
        if (!IsLive) return;
        if (_engineVoice is { Clip: not null, IsPlaying: false }) _engineVoice.Play();
        if (_skidVoice is { Clip: not null, IsPlaying: false }) _skidVoice.Play();
    }

    private SoundEmitter? Voice(SoundEmitter? voice, SoundClip? clip, bool loop, bool keep = false)
    {
        if (voice is null && clip is null && !keep) return null;
        voice ??= Owner.Add(new SoundEmitter());
        voice.Stop();
        voice.Clip = clip;
        voice.Loop = loop;
        return voice;
    }

    // ---- set-up ----

    private void Build()
    {
        _built = true;
        _usable = _tuning.Repair(Context.Log, Owner.Name);
        var tunings = _tuning.Wheels;
        _wheels = new WheelState[tunings.Count];
        _drivenCount = 0;
        float front = float.MinValue, back = float.MaxValue;
        for (int i = 0; i < tunings.Count; i++)
        {
            _wheels[i] = new WheelState(tunings[i]);
            if (tunings[i].Driven) _drivenCount++;
            front = MathF.Max(front, tunings[i].Mount.Z);
            back = MathF.Min(back, tunings[i].Mount.Z);
        }
        _wheelbase = tunings.Count > 0 ? MathF.Max(0.5f, front - back) : 2.5f;
        BindWheelVisuals();
        // Axle partners: mirrored across the centre line at about the same station.
        for (int i = 0; i < _wheels.Length; i++)
        {
            var a = tunings[i].Mount;
            if (a.X >= 0f || _wheels[i].Partner >= 0) continue;
            float best = 0.25f;
            for (int j = 0; j < _wheels.Length; j++)
            {
                var b = tunings[j].Mount;
                if (b.X <= 0f || _wheels[j].Partner >= 0) continue;
                float miss = MathF.Abs(a.Z - b.Z) + MathF.Abs(a.X + b.X) * 0.5f;
                if (miss >= best) continue;
                best = miss;
                _wheels[i].Partner = j;
            }
            if (_wheels[i].Partner >= 0) _wheels[_wheels[i].Partner].Partner = i;
        }
        _slipSlope = MathF.Max(0.5f, (_tuning.SlipCurve.ValueAt(0.05f) - _tuning.SlipCurve.ValueAt(0f)) / 0.05f);
        _powertrain.Reset(_tuning);
        _bodyConfigured = false;
        _hasHistory = false;
    }
}
