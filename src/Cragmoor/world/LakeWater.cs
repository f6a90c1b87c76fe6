using System.Numerics;
using Cragmoor.Modelling;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Vehicles;

namespace Cragmoor.World;

/// <summary>
/// What the lakes do to vehicles: water drags at a vehicle by how deep its body sits in it, an engine
/// drowns past <see cref="DrownDepth"/> (and restarts once the water is back below half that), and
/// driving in throws a splash with a sound and leaves a wake while it moves.
/// </summary>
public sealed class LakeWater : Script
{
    /// <summary>Water over the body's underside at which the engine drowns, metres.</summary>
    public const float DrownDepth = 0.9f;

    // The body's underside sits about this far below its origin on level ground.
    private const float UndersideDrop = 0.9f;
    private const float LinearDrag = 0.3f;
    private const float QuadraticDrag = 0.1f;
    private const float MaxDragAcceleration = 14f;
    private const float SplashDepth = 0.12f;
    private const float SplashSpeed = 2.5f;
    private const int DropCount = 28;
    private const float DropLife = 1.1f;

    public TerrainData? Terrain { get; set; }
    public SoundClip? splash;

    private readonly SceneObject?[] _drops = new SceneObject?[DropCount];
    private readonly Vector3[] _dropVelocity = new Vector3[DropCount];
    private readonly float[] _dropAge = new float[DropCount];
    /// <summary>
    /// Next pool slot to launch; it wraps round, so a long burst takes back the earliest launched
    /// drops even in flight.
    /// </summary>
    private int _nextDrop;
    /// <summary>
    /// Number of drops switched on; it must match their switches, since OnFrame skips MoveDrops at
    /// zero.
    /// </summary>
    private int _liveDrops;
    private SceneObject? _wake;
    private RandomNumbers _random = new(1);
    /// <summary>
    /// Holds the previous frame's depth until the end of OnFrame, which is how entering water is
    /// told from standing in it.
    /// </summary>
    private float _lastDepth;
    /// <summary>
    /// Runs faster with speed, so it is not in seconds: a burst comes every 0.25 s at 8 m/s and
    /// every 0.125 s at 16 m/s.
    /// </summary>
    private float _sprayClock;
    private bool _subscribed;

    /// <summary>Water over the driven vehicle's underside at the last step (0 on dry land).</summary>
    public float Depth => _lastDepth;

    /// <summary>Water over a vehicle's underside at its position, 0 when dry or flying over the water.</summary>
    public float DepthAt(Vector3 position)
    {
        if (Terrain is null || !Terrain.TryGetWaterLevel(position.X, position.Z, out float level)) return 0f;
        // The ground limits how low the underside can count. With water at 10, ground at 8.5 and
        // the origin at 9.7, the underside is 8.8 and the depth 1.2; an origin at 12 puts it at
        // 11.1, above the water, so the depth is 0.
        float underside = MathF.Max(Terrain.HeightAt(position.X, position.Z), position.Y - UndersideDrop);
        return MathF.Max(0f, level - underside);
    }

    protected override void OnActivated()
    {
        if (_subscribed) return;
        Context.Physics.BeforeStep += OnStep;
        _subscribed = true;
    }

    protected override void OnDeactivated()
    {
        if (!_subscribed) return;
        Context.Physics.BeforeStep -= OnStep;
        _subscribed = false;
    }

    protected override void OnFirstFrame()
    {
        // Terrain must be set before the first frame for its seed to count; without it the seed is
        // 5.
        _random = new RandomNumbers(unchecked((Terrain?.Seed ?? 0) * 7 + 5));
        var drop = DropMesh.Value;
        for (int i = 0; i < DropCount; i++)
        {
            var d = Owner.Scene.Create($"Splash{i}", Owner);
            d.Add<MeshView>(v => { v.Mesh = drop; v.Unlit = true; v.CastsShadow = false; v.Color = new Rgba(255, 255, 255, 215); });
            d.SetSwitchedOn(false);
            _drops[i] = d;
        }
        _wake = Owner.Scene.Create("Wake", Owner);
        _wake.Add<MeshView>(v => { v.Mesh = WakeMesh.Value; v.Unlit = true; v.CastsShadow = false; v.Color = new Rgba(255, 255, 255, 170); });
        _wake.SetSwitchedOn(false);
    }

    private void OnStep(float dt)
    {
        var vehicles = Context.Vehicles.Live;
        for (int i = 0; i < vehicles.Count; i++)
        {
            var vehicle = vehicles[i];
            var body = vehicle.Get<RigidBody>();
            if (body is null || body.Kind != BodyKind.Dynamic) continue;
            float depth = DepthAt(vehicle.Owner.Position);
            if (depth <= 0f)
            {
                vehicle.EngineDrowned = false;
                continue;
            }
            var v = body.Velocity;
            var flat = new Vector3(v.X, 0f, v.Z);
            float speed = flat.Length();
            if (speed > 0.05f)
            {
                float immersion = MathF.Min(depth, 1.5f);
                float slow = MathF.Min(immersion * (LinearDrag * speed + QuadraticDrag * speed * speed), MaxDragAcceleration);
                // Never more than stops it within the step.
                slow = MathF.Min(slow, speed / dt);
                body.AddForce(flat * (-slow / speed * body.Mass));
            }
            if (depth >= DrownDepth && !vehicle.EngineDrowned)
            {
                vehicle.EngineDrowned = true;
                Log.Write($"'{vehicle.Owner.Name}': engine drowned in {depth:F1} m of water");
            }
            else if (depth < DrownDepth * 0.5f) vehicle.EngineDrowned = false;
        }
    }

    protected override void OnFrame()
    {
        float dt = Clock.Delta;
        var vehicle = Context.Vehicles.Active;
        float depth = 0f;
        if (vehicle is not null && Terrain is not null)
        {
            var p = vehicle.Owner.Position;
            depth = DepthAt(p);
            var body = vehicle.Get<RigidBody>();
            var v = body?.Velocity ?? Vector3.Zero;
            float speed = new Vector2(v.X, v.Z).Length();
            float level = 0f;
            if (depth > 0f) Terrain.TryGetWaterLevel(p.X, p.Z, out level);
            if (depth >= SplashDepth && _lastDepth < SplashDepth && (speed > SplashSpeed || v.Y < -3f))
            {
                Splash(p, level, v, 16);
                Get<SoundEmitter>()?.PlayOver(splash, Math.Clamp(speed / 10f, 0.4f, 1f));
            }
            else if (depth > 0.05f && speed > 4f)
            {
                // Spray off the wheels, more of it the faster it goes.
                _sprayClock += dt * speed / 8f;
                if (_sprayClock >= 0.25f)
                {
                    _sprayClock = 0f;
                    Splash(p + vehicle.Owner.Forward * 1.6f, level, v * 0.5f, 3);
                }
            }
            ShowWake(depth > 0.05f && speed > 1.5f, p, level, vehicle.Owner.Forward, speed);
        }
        else ShowWake(false, default, 0f, default, 0f);
        _lastDepth = depth;
        if (_liveDrops > 0) MoveDrops(dt);
    }

    private void Splash(Vector3 at, float level, Vector3 velocity, int count)
    {
        var flat = new Vector3(velocity.X, 0f, velocity.Z);
        for (int k = 0; k < count; k++)
        {
            int i = _nextDrop;
            _nextDrop = (_nextDrop + 1) % DropCount;
            var d = _drops[i];
            // The pool is empty until OnFirstFrame has run.
            if (d is null) continue;
            float angle = _random.Range(0f, MathF.Tau);
            var out2 = ModelMath.Polar(angle, _random.Range(1.5f, 4f));
            d.Position = new Vector3(at.X + out2.X * 0.4f, level + 0.1f, at.Z + out2.Y * 0.4f);
            _dropVelocity[i] = new Vector3(out2.X, _random.Range(3f, 6.5f), out2.Y) + flat * 0.35f;
            // Uneven starting ages keep the drops of one burst from all vanishing together.
            _dropAge[i] = _random.Range(0f, 0.2f);
            float size = _random.Range(0.6f, 1.3f);
            d.LocalScale = new Vector3(size);
            // A drop reused in flight is already counted; counting it again would keep the total
            // from returning to zero.
            if (!d.IsSwitchedOn)
            {
                d.SetSwitchedOn(true);
                _liveDrops++;
            }
        }
    }

    private void MoveDrops(float dt)
    {
        var gravity = Context.Physics.Gravity;
        for (int i = 0; i < DropCount; i++)
        {
            var d = _drops[i];
            if (d is null || !d.IsSwitchedOn) continue;
            _dropAge[i] += dt;
            _dropVelocity[i] += gravity * dt;
            d.Position += _dropVelocity[i] * dt;
            // Drops spread and thin as they fly.
            d.LocalScale *= 1f + 0.6f * dt;
            if (_dropAge[i] >= DropLife || _dropVelocity[i].Y < -6f)
            {
                d.SetSwitchedOn(false);
                _liveDrops--;
            }
        }
    }

    private void ShowWake(bool show, Vector3 at, float level, Vector3 forward, float speed)
    {
        if (_wake is null) return;
        if (show != _wake.IsSwitchedOn) _wake.SetSwitchedOn(show);
        if (!show) return;
        _wake.Position = new Vector3(at.X, level + 0.04f, at.Z);
        // Takes only the heading, so the foam stays flat when the vehicle pitches; forward along
        // +z gives 0 degrees, along +x 90.
        _wake.Rotation = Angles.FromEulerDegrees(0f, MathF.Atan2(forward.X, forward.Z) * Angles.RadiansToDegrees, 0f);
        // At 6 m/s the wake has its modelled size; from 12 m/s up it is twice as long but only 1.4
        // times as wide.
        float stretch = Math.Clamp(speed / 6f, 0.4f, 2f);
        _wake.LocalScale = new Vector3(0.6f + 0.4f * stretch, 1f, stretch);
    }

    /// <summary>A small squat blob of spray.</summary>
    private static readonly Lazy<MeshData> DropMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.AddSphere(Vector3.Zero, new Vector3(0.22f, 0.3f, 0.22f), 1, flat: true, radialScale: null, _ => new Rgba(236, 244, 248));
        return b.ToMesh("splash-drop");
    });

    /// <summary>A V of foam on the water, its point at the vehicle's nose, opening out behind it.</summary>
    private static readonly Lazy<MeshData> WakeMesh = new(() =>
    {
        var b = new MeshBuilder();
        var foam = new Rgba(240, 246, 250);
        var fade = new Rgba(200, 220, 230);
        for (int side = -1; side <= 1; side += 2)
        {
            // Local +z points ahead, matching the yaw set in ShowWake. Each arm runs from 0.9 m
            // off the centre line to 4.5 m, doubling in width toward the tail.
            var nose = new Vector3(side * 0.9f, 0f, 2.2f);
            var tail = new Vector3(side * 4.5f, 0f, -7f);
            var across = new Vector3(side * 0.45f, 0f, 0.15f);
            b.AddFlatTriangle(nose - across, nose + across, tail + across * 2f, Vector3.UnitY, foam);
            b.AddFlatTriangle(nose - across, tail + across * 2f, tail - across * 2f, Vector3.UnitY, fade);
        }
        // The churned water right behind the body.
        b.AddFlatTriangle(new Vector3(-1.1f, 0f, -1.8f), new Vector3(1.1f, 0f, -1.8f), new Vector3(0f, 0f, -6f), Vector3.UnitY, fade);
        return b.ToMesh("wake");
    });
}
