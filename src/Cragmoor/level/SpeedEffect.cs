using System.Numerics;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Vehicles;

namespace Cragmoor.Level;

/// <summary>
/// Shows the driven vehicle's speed effect (its child 1) while it goes faster than 60 km/h: streaks of dust
/// torn off the rear wheels and thin rushes of air along the body, thrown into the <see cref="streaks"/> emitter
/// (made with the scene, so nothing is added while driving). The child's own flat dust mesh stays hidden. None while the
/// player asked for reduced camera motion.
/// </summary>
public sealed class SpeedEffect : Script
{
    public const int EffectChild = 1;
    private const int RearLeftWheelChild = 5;
    private const int RearRightWheelChild = 6;
    private static readonly Rgba Dust = new(206, 188, 158, 170);
    private static readonly Rgba Air = new(255, 255, 255, 110);

    public float threshold = 60f;
    public ParticleEmitter? streaks;
    private SceneObject? _shown;
    private readonly RandomNumbers _random = new(1187);
    private float _owed;
    private PlayerSettings _settings = null!;

    protected override void OnFrame()
    {
        var active = Context.Vehicles.Active;
        var vehicle = active?.Owner;
        var effect = vehicle is { ChildCount: > EffectChild } ? vehicle.Child(EffectChild) : null;
        if (_shown is not null && _shown != effect) _shown.SetSwitchedOn(false);
        if (effect is not null && effect != _shown && effect.Get<MeshView>() is { } mesh) mesh.Enabled = false;
        _shown = effect;
        if (effect is null) return;
        float speed = MathF.Abs(active!.SpeedKmh);
        // Reduced camera motion: no streaks rushing past the view.
        bool shown = speed > threshold && !_settings.ReducedMotion;
        effect.SetSwitchedOn(shown);
        if (shown && streaks is not null) Spray(vehicle!, speed / 3.6f);
    }

    protected override void OnCreated()
    {
        _settings = PlayerSettings.For(Context);
        if (streaks is null) return;
        streaks.Capacity = 400;
        streaks.Gravity = new Vector3(0f, -1.5f, 0f);
        streaks.Drag = 1.6f;
        streaks.Growth = 1.2f;
        streaks.Stretch = 0.12f;
    }

    private void Spray(SceneObject vehicle, float metresPerSecond)
    {
        float dt = Clock.Delta;
        if (!(dt > 0f)) return;
        var forward = Vector3.Transform(Vector3.UnitZ, vehicle.Rotation);
        var rightward = Vector3.Transform(Vector3.UnitX, vehicle.Rotation);
        var velocity = vehicle.Get<RigidBody>()?.Velocity ?? forward * metresPerSecond;
        _owed += dt * (30f + metresPerSecond * 2f);
        while (_owed >= 1f)
        {
            _owed -= 1f;
            if (_random.Value01() < 0.7f)
            {
                // Dust off a rear tyre: left behind at a fraction of the vehicle's speed, rising a little.
                int child = _random.Value01() < 0.5f ? RearLeftWheelChild : RearRightWheelChild;
                var wheel = vehicle.ChildCount > child ? vehicle.Child(child).Position : vehicle.Position;
                var at = wheel - forward * 0.4f + Vector3.UnitY * _random.Range(-0.2f, 0.1f) + rightward * _random.Range(-0.2f, 0.2f);
                var v = velocity * _random.Range(0.45f, 0.7f) + Vector3.UnitY * _random.Range(0.3f, 1.2f) + rightward * _random.Range(-0.8f, 0.8f);
                streaks!.Emit(at, v, _random.Range(0.35f, 0.6f), _random.Range(0.25f, 0.42f), Dust);
            }
            else
            {
                // A rush of air past the body: almost still over the ground, so it streams back past the camera.
                var at = vehicle.Position + forward * _random.Range(-1f, 3f) + rightward * (_random.Value01() < 0.5f ? -1f : 1f) * _random.Range(1.2f, 2.2f)
                    + Vector3.UnitY * _random.Range(0f, 1.6f);
                streaks!.Emit(at, velocity * 0.1f - forward * 7f, _random.Range(0.25f, 0.4f), 0.06f, Air);
            }
        }
    }
}
