/*
 * Times each vehicle from rest on flat ground with the throttle held fully open. Run calls Measure
 * for each model number, and Measure builds a host whose only scene is ProvingGround with that
 * vehicle in it. Times come from counting fixed steps, so the machine's speed does not affect
 * them.
 */
using System.Numerics;
using Cragmoor.Fleet;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Vehicles;

namespace Cragmoor.Bench;

/// <summary>
/// The six vehicles on a flat proving ground at full throttle: 0 to 60 km/h, 0 to 100 km/h and top
/// speed, in simulated time at the fixed step.
/// </summary>
internal static class FleetBench
{
    public static int Run(string[] args)
    {
        Console.WriteLine("vehicle                 mass kg   0-60 s   0-100 s   top km/h   roll at end");
        for (int n = 1; n <= VehicleModels.Count; n++)
        {
            var r = Measure(n, seconds: 60f);
            Console.WriteLine($"{n} {r.name,-20} {r.mass,8:F0} {Fmt(r.to60),8} {Fmt(r.to100),9} {r.top,10:F1} {r.roll,10:F1}");
        }
        return 0;
    }

    private static string Fmt(float t) => float.IsNaN(t) ? "-" : t.ToString("F2");

    /// <summary>
    /// A time stays NaN when the speed is never reached, which the table prints as "-".
    /// </summary>
    public static (string name, float mass, float to60, float to100, float top, float roll) Measure(int number, float seconds)
    {
        var catalog = new SceneCatalog().Add("ProvingGround", scene => ProvingGround(scene, number));
        using var host = BenchHosts.Headless(new HostOptions { VirtualClock = true, LogToStdErr = false }, catalog);
        host.Start();
        float step = host.Options.FixedStep;
        // The vehicle is placed 1.2 m up, so it gets 90 frames to drop and settle before the clock
        // starts.
        for (int i = 0; i < 90; i++) host.RunFrame(step);
        var car = host.Vehicles.Active!;
        float to60 = float.NaN, to100 = float.NaN, top = 0f;
        int frames = (int)(seconds * 60);
        for (int i = 1; i <= frames; i++)
        {
            // The controls are held anew before each frame: full throttle, no steering.
            host.Vehicles.Input.Hold(1f, 0f, 0f, false);
            host.RunFrame(step);
            float v = car.SpeedKmh;
            // The NaN test keeps only the first crossing. Speed is read after the step, which is
            // why i starts at 1; crossing at frame 300 with a step of 1/60 s gives 5.00 s, and the
            // result is no finer than one step.
            if (float.IsNaN(to60) && v >= 60f) to60 = i * step;
            if (float.IsNaN(to100) && v >= 100f) to100 = i * step;
            top = MathF.Max(top, v);
        }
        float roll = Angles.ToEulerDegrees(car.Owner.Rotation).Z;
        return (car.Owner.Name, car.Owner.Get<RigidBody>()!.Mass, to60, to100, top, roll);
    }

    /// <summary>A flat strip four kilometres long (the dirt track's grip unless told) with the chosen vehicle at one end.</summary>
    public static void ProvingGround(Scene scene, int number, SurfaceKind surface = SurfaceKind.Track)
    {
        var ground = scene.Create("Ground");
        // The box is 1 m thick, so its top lies at height 0. It runs from -100 to 3900 along Z,
        // leaving 3,900 m on the far side of the start: enough for 60 s at an average of 234 km/h.
        ground.Position = new Vector3(0f, -0.5f, 1900f);
        ground.Add<BoxCollider>(b => { b.Size = new Vector3(4000f, 1f, 4000f); b.Surface = surface; });
        var car = VehicleFactory.Build(scene, null, VehicleModels.Build(number));
        car.Position = new Vector3(0f, 1.2f, 0f);
        car.Get<VehicleController>()!.Enabled = true;
        scene.Create("Controls").Add<DrivingControls>();
    }
}
