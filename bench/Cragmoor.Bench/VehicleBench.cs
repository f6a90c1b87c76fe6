/*
 * Builds the same small scene twice, with and without a vehicle controller, and compares what a
 * frame costs. Run calls Measure for each case, and Measure creates a fresh headless host, warms
 * it up and lets FrameSampler collect the costs. Report prints each set, and the difference
 * between the two means is given as the controller's share. That figure holds only while the two
 * scenes differ in nothing but the controller.
 */
using System.Numerics;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Vehicles;

namespace Cragmoor.Bench;

/// <summary>
/// One vehicle at full throttle on flat ground, headless: wall-clock cost of a frame (physics and the
/// vehicle controller are all the scene does) and bytes allocated per frame once it is rolling. The
/// same body without a controller, kept awake on its belly, gives the cost of the rest.
/// </summary>
internal static class VehicleBench
{
    private const int Warmup = 300;
    private const int Measured = 3000;

    public static int Run(string[] args)
    {
        var driving = Measure(withController: true);
        var bare = Measure(withController: false);
        Console.WriteLine($"vehicle at full throttle, {Measured} frames after {Warmup} of warm-up (1 physics step a frame)");
        Console.WriteLine($"  speed at the end: {driving.speed:F1} km/h, gear {driving.gear}");
        Report("driving      ", driving.costs, driving.allocated);
        Report("no controller", bare.costs, bare.allocated);
        Console.WriteLine($"  the controller's share: about {new Samples(driving.costs).Mean - new Samples(bare.costs).Mean:F4} ms a frame");
        return 0;
    }

    private static (double[] costs, long allocated, float speed, int gear) Measure(bool withController)
    {
        var catalog = new SceneCatalog().Add("Bench", scene =>
        {
            var ground = scene.Create("ground");
            // A box 1 unit thick centred at -0.5 puts the ground's top face at y = 0.
            ground.LocalPosition = new Vector3(0f, -0.5f, 0f);
            ground.Add<BoxCollider>(c => { c.Size = new Vector3(4000f, 1f, 4000f); c.Surface = SurfaceKind.Track; });
            var car = scene.Create("Truck");
            car.Tag = VehicleController.PlayerTag;
            // The ground reaches from z = -2000 to 2000, so starting at -1500 leaves 3500 units
            // ahead for the run.
            car.LocalPosition = new Vector3(0f, 0.72f, -1500f);
            // Without this the undriven body could come to rest and sleep, and the baseline would
            // look too cheap.
            car.Add<RigidBody>(b => b.NeverSleeps = true);
            car.Add<BoxCollider>(c => { c.Size = new Vector3(1.8f, 0.7f, 4.2f); c.Offset = new Vector3(0f, 0.25f, 0f); });
            // Tuning and wheel objects are made in both cases, so their cost cancels out of the
            // comparison.
            var tuning = VehicleTuning.FourByFour();
            // Drawn wheels too, as in the game.
            var visuals = tuning.Wheels.Select(w => (SceneObject?)scene.Create(w.Name, car)).ToArray();
            if (withController)
            {
                car.Add<VehicleController>(v =>
                {
                    v.Tuning = tuning;
                    v.WheelVisuals = visuals;
                    v.Sounds = VehicleSounds.Synthesise();
                });
            }
            scene.Create("Driving UI").Add<DrivingControls>();
        });
        using var host = BenchHosts.Headless(new HostOptions { VirtualClock = true, LogToStdErr = false }, catalog);
        host.Start();
        // Held once before the first frame and never released here. The bare scene has no
        // controller to respond to it.
        host.Vehicles.Input.Hold(1f, 0f, 0f, false);
        float step = host.Options.FixedStep;
        // These frames also bring the vehicle up to speed, so sampling starts with it already
        // moving.
        for (int i = 0; i < Warmup; i++) host.RunFrame(step);

        var (costs, allocated) = FrameSampler.Run(host, Measured);
        // Finds nothing in the bare scene, so speed and gear come back as 0; Run prints them for
        // the driven case only.
        var vehicle = host.Scenes.Find<VehicleController>();
        return (costs, allocated, vehicle?.SpeedKmh ?? 0f, vehicle?.Gear ?? 0);
    }

    private static void Report(string what, double[] costs, long allocated)
    {
        // The cast avoids integer division: 1500 bytes over 3000 frames prints 0.50 instead of 0.
        Console.WriteLine($"  {what}: {new Samples(costs).Describe("F4")}; " +
                          $"allocated {allocated} bytes, {allocated / (double)costs.Length:F2} per frame");
    }
}
