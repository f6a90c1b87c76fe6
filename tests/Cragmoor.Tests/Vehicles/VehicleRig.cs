using System.Numerics;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;
using Cragmoor.Platform.Vehicles;
using Cragmoor.Tests.Platform;

namespace Cragmoor.Tests.Vehicles;

/// <summary>
/// A headless host on a virtual clock with a static ground (flat, or a slope tilted about x), one
/// vehicle tagged Player on it and, unless told otherwise, the driving controls shown.
/// One frame is one physics step.
/// </summary>
internal sealed class VehicleRig : IDisposable
{
    public const float GroundSize = 3000f;
    private readonly EngineFixture _engine;

    public VehicleRig(VehicleTuning? tuning = null, float slopeDegrees = 0f, float headingDegrees = 0f,
        SurfaceKind surface = SurfaceKind.Track, bool controls = true, bool enabled = true, Action<Scene>? extra = null)
    {
        var catalog = new SceneCatalog().Add("Drive", scene =>
        {
            Ground = scene.Create("ground");
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slopeDegrees * MathF.PI / 180f);
            // Top face through the origin, rising towards +z for a positive slope.
            Ground.LocalRotation = tilt;
            Ground.LocalPosition = Vector3.Transform(new Vector3(0f, -0.5f, 0f), tilt);
            GroundCollider = Ground.Add<BoxCollider>(c =>
            {
                c.Size = new Vector3(GroundSize, 1f, GroundSize);
                c.Surface = surface;
            });

            Car = scene.Create("Truck");
            Car.Tag = VehicleController.PlayerTag;
            var up = Vector3.Transform(Vector3.UnitY, tilt);
            Car.LocalRotation = tilt * Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDegrees * MathF.PI / 180f);
            Car.LocalPosition = up * 0.72f;
            Body = Car.Add<RigidBody>();
            Car.Add<BoxCollider>(c =>
            {
                c.Size = new Vector3(1.8f, 0.7f, 4.2f);
                c.Offset = new Vector3(0f, 0.25f, 0f);
            });
            Controller = Car.Add<VehicleController>(v =>
            {
                v.Tuning = tuning ?? VehicleTuning.FourByFour();
                v.Enabled = enabled;
            });

            ControlsObject = scene.Create("Driving UI");
            ControlsObject.Add<UiPanel>();
            ControlsObject.Add<DrivingControls>();
            ControlsObject.SetSwitchedOn(controls);
            extra?.Invoke(scene);
        }).Add("Empty", _ => { });
        _engine = new EngineFixture(catalog);
    }

    public GameHost Host => _engine.Host;
    public SceneObject Ground { get; private set; } = null!;
    public BoxCollider GroundCollider { get; private set; } = null!;
    public SceneObject Car { get; private set; } = null!;
    public RigidBody Body { get; private set; } = null!;
    public VehicleController Controller { get; private set; } = null!;
    public SceneObject ControlsObject { get; private set; } = null!;

    /// <summary>Holds the driving input (as the automation does) for the given frames.</summary>
    public void Drive(int frames, float throttle = 0f, float brake = 0f, float steer = 0f, bool handbrake = false)
    {
        Host.Vehicles.Input.Hold(throttle, brake, steer, handbrake);
        _engine.Frames(frames);
        Host.Vehicles.Input.Release();
    }

    public void Frames(int n) => _engine.Frames(n);

    /// <summary>Lets the vehicle drop onto its springs and settle.</summary>
    public void Settle() => Frames(120);

    /// <summary>Frames of full throttle until the speed reaches kmh; -1 if it never does within the limit.</summary>
    public int FramesToReach(float kmh, int limit = 60 * 60)
    {
        Host.Vehicles.Input.Hold(1f, 0f, 0f, false);
        try
        {
            for (int i = 1; i <= limit; i++)
            {
                _engine.Frames(1);
                if (Controller.SpeedKmh >= kmh) return i;
            }
            return -1;
        }
        finally { Host.Vehicles.Input.Release(); }
    }

    public float Heading => Cragmoor.Platform.Mathematics.Angles.ToEulerDegrees(Car.Rotation).Y;

    public void Dispose() => _engine.Dispose();
}
