using System.Numerics;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Vehicles;

namespace Cragmoor.Level;

/// <summary>
/// Throws clods of mud from the driven vehicle's wheels while they turn in mud: back off the tyre and up,
/// falling and fading, more the faster the tread moves over the ground. Needs a ParticleEmitter beside it.
/// </summary>
public sealed class MudSpray : Script
{
    // Clods a second per m/s of tread speed, per wheel; the emitter's pool bounds the total.
    private const float ClodsPerMetre = 9f;
    private const float MinTreadSpeed = 0.8f;

    private static readonly Rgba Wet = new(78, 58, 38, 235);
    private static readonly Rgba Dry = new(104, 80, 54, 215);

    private readonly RandomNumbers _random = new(4021);
    private readonly float[] _owed = new float[8];
    private ParticleEmitter? _emitter;

    protected override void OnCreated()
    {
        _emitter = Get<ParticleEmitter>();
        if (_emitter is null) return;
        _emitter.Capacity = 600;
        _emitter.Gravity = new Vector3(0f, -9.81f, 0f);
        _emitter.Drag = 0.9f;
        _emitter.Growth = 0.5f;
    }

    protected override void OnFrame()
    {
        var vehicle = Context.Vehicles.Active;
        if (_emitter is null || vehicle is null) return;
        float dt = Clock.Delta;
        if (!(dt > 0f)) return;
        var owner = vehicle.Owner;
        var forward = Vector3.Transform(Vector3.UnitZ, owner.Rotation);
        var bodyVelocity = owner.Get<RigidBody>()?.Velocity ?? Vector3.Zero;
        var wheels = vehicle.Wheels;
        for (int w = 0; w < wheels.Count && w < _owed.Length; w++)
        {
            var wheel = wheels[w];
            float tread = wheel.AngularVelocity * wheel.Tuning.Radius;
            if (!wheel.IsGrounded || wheel.Surface != SurfaceKind.Mud || MathF.Abs(tread) < MinTreadSpeed)
            {
                _owed[w] = 0f;
                continue;
            }
            _owed[w] += MathF.Abs(tread) * ClodsPerMetre * dt;
            // The tread flings mud opposite to its travel over the ground: backwards going forwards.
            var back = -forward * MathF.Sign(tread);
            while (_owed[w] >= 1f)
            {
                _owed[w] -= 1f;
                float speed = MathF.Abs(tread) * _random.Range(0.3f, 0.7f) + 1.5f;
                var velocity = bodyVelocity * 0.35f + back * speed
                    + wheel.ContactNormal * _random.Range(3f, 6f)
                    + Vector3.Cross(forward, Vector3.UnitY) * _random.Range(-1.6f, 1.6f);
                var at = wheel.ContactPoint + back * wheel.Tuning.Radius * 0.6f + wheel.ContactNormal * _random.Range(0.05f, 0.3f);
                var colour = _random.Value01() < 0.6f ? Wet : Dry;
                _emitter.Emit(at, velocity, _random.Range(0.8f, 1.4f), _random.Range(0.12f, 0.26f), colour);
            }
        }
    }
}
