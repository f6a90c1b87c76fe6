using System.Numerics;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Vehicles;
using Cragmoor.Vehicle;

namespace Cragmoor.Fleet;

/// <summary>
/// Turns a vehicle design into a drivable scene object: tagged "Player", a rigid body, a hull collider
/// from its body mesh, a vehicle controller tuned from its handling, and mesh damage on the body.
/// </summary>
public static class VehicleFactory
{
    public static SceneObject Build(Scene scene, SceneObject? parent, VehicleDesign design)
    {
        var root = VehicleAssembler.Create(scene, design, parent);
        root.Tag = Tags.Player;

        var body = root.Child(VehicleDesign.BodyChild);
        var bodyView = body.Get<MeshView>();
        root.Add<RigidBody>(b => { b.Mass = design.Handling.MassKg; b.NeverSleeps = true; b.AngularDamping = 0.4f; });
        // The dents reshape this hull; its centre follows the body's place on the root.
        var bodyMesh = bodyView?.Mesh;
        var bodyOffset = body.LocalPosition;
        root.Add<MeshCollider>(c => { c.Mesh = bodyMesh; c.Offset = bodyOffset; c.Friction = 0.5f; });

        var tuning = Tuning(design);
        root.Add<SoundEmitter>();
        root.Add<VehicleController>(v =>
        {
            v.Tuning = tuning;
            v.WheelVisuals = WheelVisuals(root);
            v.Sounds = VehicleSounds.Synthesise(design.Number);
        });
        root.Add<MeshDamage>(d =>
        {
            if (bodyView is not null) d.optionalMeshList = new[] { bodyView };
            // Bodies are a few metres across: a wider dent than a small prop's, and gentle enough to drive on.
            d.demolutionRange = 0.6f;
            d.maxMoveDelta = 0.35f;
            d.maxCollisionStrength = 30f;
        });
        // The finish view: off in play; the finish switches it on as it switches the chase camera off.
        root.Child(VehicleDesign.FinishViewChild).Add<CameraView>(c => { c.FieldOfView = 55f; c.Near = 0.2f; c.Far = 410f; c.Priority = 1; });
        return root;
    }

    /// <summary>The drawn wheels, in the order of the tuning's wheels.</summary>
    public static SceneObject?[] WheelVisuals(SceneObject root)
    {
        var visuals = new SceneObject?[4];
        for (int i = 0; i < visuals.Length; i++) visuals[i] = root.Child(VehicleDesign.FrontLeftWheelChild + i);
        return visuals;
    }

    /// <summary>The drive model's numbers from the design's handling.</summary>
    public static VehicleTuning Tuning(VehicleDesign design)
    {
        var h = design.Handling;
        var tuning = new VehicleTuning
        {
            Mass = h.MassKg,
            CenterOfMass = design.CentreOfMass,
            AeroDrag = 0.5f * 1.2f * h.DragArea,
            RedlineRpm = h.RedlineRpm,
            TopSpeedKmh = h.TopSpeedKmh,
            MaxSteerAngle = h.SteerLockDegrees,
            LongitudinalGrip = 1.15f * h.GripFactor,
            LateralGrip = 1.05f * h.GripFactor,
            AntiRollStiffness = h.MassKg * 6f,
        };
        // Brakes grow with weight and wheel size, so a heavy truck stops and parks as well as a light car.
        float brakeScale = h.MassKg / 1500f * (h.WheelRadius / 0.36f);
        tuning.BrakeTorque *= brakeScale;
        tuning.HandbrakeTorque *= brakeScale;
        tuning.TorqueCurve = TorqueCurve(h.PeakTorqueNm, h.PeakPowerKw, h.RedlineRpm);
        tuning.UpshiftRpm = h.RedlineRpm * 0.92f;
        tuning.DownshiftRpm = h.RedlineRpm * 0.36f;

        // Springs sag a third of their travel under the car's weight, with a firm, damped ride.
        float travel = Math.Max(0.12f, h.SuspensionTravel);
        float corner = h.MassKg * 9.81f / 4f;
        float stiffness = corner / (travel * 0.33f);
        float damping = 2f * 0.38f * MathF.Sqrt(stiffness * h.MassKg / 4f);
        string[] names = { "FrontLeft", "FrontRight", "RearLeft", "RearRight" };
        for (int i = 0; i < 4; i++)
        {
            var centre = design.WheelMounts[i];
            float sag = travel * 0.33f;
            tuning.Wheels.Add(new WheelTuning
            {
                Name = names[i],
                Mount = centre + new Vector3(0f, travel - sag, 0f),
                Radius = h.WheelRadius,
                RestLength = travel,
                Stiffness = stiffness,
                Damping = damping,
                Steered = i < 2,
                Driven = true,
                Handbrake = i >= 2,
            });
        }
        return tuning;
    }

    /// <summary>A torque curve that peaks at the given torque and never makes more than the given power.</summary>
    private static TuningCurve TorqueCurve(float peakTorque, float peakPowerKw, float redline)
    {
        var points = new (float, float)[7];
        float[] at = { 0.13f, 0.3f, 0.45f, 0.6f, 0.75f, 0.9f, 1.05f };
        float[] shape = { 0.62f, 0.85f, 0.98f, 1f, 0.95f, 0.82f, 0.6f };
        for (int i = 0; i < at.Length; i++)
        {
            float rpm = at[i] * redline;
            float byPower = peakPowerKw * 1000f / (rpm * MathF.Tau / 60f);
            points[i] = (rpm, MathF.Min(peakTorque * shape[i], byPower));
        }
        return VehicleTuning.SmoothCurve(points);
    }
}
