using System.Numerics;
using Cragmoor.Fleet;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;
using Cragmoor.Vehicle;
using Cragmoor.World;

namespace Cragmoor.Bench;

/// <summary>
/// The six vehicles on flat ground, each run up to a speed in a straight line and then held on a fixed
/// steer at that speed: the lowest speed (in steps up to top speed) at which each first tips past 60°.
/// </summary>
internal static class TipBench
{
    public const float TipDegrees = 60f;
    private const float SpeedStep = 10f;
    private static readonly float[] Steers = { 0.3f, 0.6f, 1f };

    public static int Run(string[] args)
    {
        var surface = args.Length > 0 && Enum.TryParse<SurfaceKind>(args[0], ignoreCase: true, out var s) ? s : SurfaceKind.Track;
        int only = args.Length > 1 && int.TryParse(args[1], out int o) ? o : 0;
        Console.WriteLine($"first speed (km/h) that tips past {TipDegrees:F0}° holding the steer {HoldSeconds:F0} s, on flat {surface}");
        Console.WriteLine($"vehicle                 top km/h   steer {Steers[0]:F1}   steer {Steers[1]:F1}   steer {Steers[2]:F1}   worst tilt   full lock at top: tilt, slide");
        for (int n = 1; n <= VehicleModels.Count; n++)
        {
            if (only != 0 && n != only) continue;
            var design = VehicleModels.Build(n);
            float top = design.Handling.TopSpeedKmh;
            var cells = new string[Steers.Length];
            float worst = 0f;
            for (int k = 0; k < Steers.Length; k++)
            {
                cells[k] = "none";
                for (float target = SpeedStep; target <= top + 0.1f; target += SpeedStep)
                {
                    var r = Turn(n, Steers[k], MathF.Min(target, top - 3f), surface);
                    worst = MathF.Max(worst, r.maxTilt);
                    if (r.maxTilt <= TipDegrees) continue;
                    cells[k] = r.startKmh.ToString("F0");
                    break;
                }
            }
            var atTop = Turn(n, 1f, top - 3f, surface);
            Console.WriteLine($"{n} {design.Name,-20} {top,9:F0} {cells[0],11} {cells[1],11} {cells[2],11} {worst,11:F0}°   {atTop.maxTilt,10:F0}°, {atTop.maxSlide,4:F0}°");
        }
        Console.WriteLine();
        Console.WriteLine($"a row of concrete barriers hit at {BarrierKmh:F0} km/h: worst tilt in the {HoldSeconds:F0} s after, by angle of approach");
        Console.WriteLine("vehicle                   " + string.Concat(BarrierAngles.Select(a => $"{a,6:F0}°")));
        for (int n = 1; n <= VehicleModels.Count; n++)
        {
            if (only != 0 && n != only) continue;
            var tilts = BarrierAngles.Select(a => $"{Barrier(n, a, surface),6:F0}°");
            Console.WriteLine($"{n} {VehicleModels.Names[n - 1],-22} {string.Concat(tilts)}");
        }

        Console.WriteLine();
        Console.WriteLine("free drive's start straight, full throttle and full lock for 1.5 s from a speed: worst tilt in that and the 2 s after");
        Console.WriteLine("vehicle                   " + string.Concat(StartSpeeds.Select(k => $"{k,5:F0} km/h")));
        for (int n = 1; n <= VehicleModels.Count; n++)
        {
            if (only != 0 && n != only) continue;
            var tilts = StartSpeeds.Select(k => $"{StartStraight(n, k),9:F0}°");
            Console.WriteLine($"{n} {VehicleModels.Names[n - 1],-22} {string.Concat(tilts)}");
        }
        return 0;
    }

    private static readonly float[] StartSpeeds = { 40f, 60f, 80f };

    /// <summary>The whole free-drive world: up to speed from the start, then full lock with the throttle held.</summary>
    public static float StartStraight(int number, float kmh)
    {
        using var folder = new BenchFolder("tip");
        using var host = BenchHosts.Headless(new HostOptions { VirtualClock = true, DataDirectory = folder.Path, LogToStdErr = false },
            Cragmoor.CragmoorGame.CreateCatalog());
        Cragmoor.CragmoorGame.Boot(host);
        host.Prefs.WriteInt(Cragmoor.Common.SaveKeys.Vehicle, number);
        host.Start(Cragmoor.Common.SceneNames.FreeMode);
        float step = host.Options.FixedStep;
        for (int i = 0; i < 60; i++) host.RunFrame(step);
        var car = host.Vehicles.Active!;
        var input = host.Vehicles.Input;
        for (int i = 0; i < 20 * 60 && car.SpeedKmh < kmh; i++)
        {
            input.Hold(1f, 0f, 0f, false);
            host.RunFrame(step);
        }
        float maxTilt = 0f;
        for (int i = 0; i < 210; i++)
        {
            if (i < 90) input.Hold(1f, 0f, 1f, false);
            else input.Release();
            host.RunFrame(step);
            maxTilt = MathF.Max(maxTilt, Tilt(car.Owner.Rotation));
        }
        return maxTilt;
    }

    public const float BarrierKmh = 47f;
    private static readonly float[] BarrierAngles = { 15f, 30f, 60f, 90f };

    /// <summary>
    /// Full throttle in a straight line to <see cref="BarrierKmh"/>, then off the throttle into a row of
    /// concrete barriers met at the angle; returns the most the body tilted from upright, degrees.
    /// </summary>
    public static float Barrier(int number, float approachDegrees, SurfaceKind surface = SurfaceKind.Track)
    {
        const float runUp = 60f;
        var catalog = new SceneCatalog().Add("ProvingGround", scene =>
        {
            FleetBench.ProvingGround(scene, number, surface);
            // The row crosses the car's path runUp metres out, turned so the car meets it at the angle.
            var hull = PropMeshes.Shared.HullPoints(PropKind.ConcreteBarrier).ToArray();
            var along = Vector3.Transform(Vector3.UnitZ, Angles.FromEulerDegrees(0f, 90f - approachDegrees, 0f));
            for (int i = -6; i <= 6; i++)
            {
                var piece = scene.Create($"Barrier{i}");
                piece.Tag = MeshDamage.ConcreteTag;
                piece.Position = new Vector3(0f, 0f, runUp) + along * (i * PropMeshes.BarrierLength);
                piece.Rotation = Angles.FromEulerDegrees(0f, 90f - approachDegrees, 0f);
                piece.Add<ConvexCollider>(c => { c.Points = hull; c.Surface = SurfaceKind.Track; });
            }
        });
        using var host = BenchHosts.Headless(new HostOptions { VirtualClock = true, LogToStdErr = false }, catalog);
        host.Start();
        float step = host.Options.FixedStep;
        for (int i = 0; i < 60; i++) host.RunFrame(step);
        var car = host.Vehicles.Active!;
        var input = host.Vehicles.Input;
        for (int i = 0; i < 30 * 60 && car.Owner.Position.Z < runUp - 8f; i++)
        {
            input.Hold(car.SpeedKmh < BarrierKmh ? 1f : 0.3f, 0f, 0f, false);
            host.RunFrame(step);
        }
        float maxTilt = 0f;
        for (int i = 0; i < HoldSeconds * 60; i++)
        {
            input.Hold(0.3f, 0f, 0f, false);
            host.RunFrame(step);
            maxTilt = MathF.Max(maxTilt, Tilt(car.Owner.Rotation));
        }
        input.Release();
        return maxTilt;
    }

    public const float HoldSeconds = 3f;

    /// <summary>
    /// Full throttle in a straight line to the speed, then the steer held for a few seconds with the
    /// throttle holding the speed. Returns the speed the turn began at, the most the body tilted from
    /// upright during it and the most its travel strayed from its heading (a slide or spin), degrees.
    /// </summary>
    public static (float startKmh, float maxTilt, float maxSlide) Turn(int number, float steer, float kmh, SurfaceKind surface = SurfaceKind.Track)
    {
        var catalog = new SceneCatalog().Add("ProvingGround", scene => FleetBench.ProvingGround(scene, number, surface));
        using var host = BenchHosts.Headless(new HostOptions { VirtualClock = true, LogToStdErr = false }, catalog);
        host.Start();
        float step = host.Options.FixedStep;
        for (int i = 0; i < 60; i++) host.RunFrame(step);
        var car = host.Vehicles.Active!;
        var input = host.Vehicles.Input;
        for (int i = 0; i < 90 * 60 && car.SpeedKmh < kmh; i++)
        {
            input.Hold(1f, 0f, 0f, false);
            host.RunFrame(step);
        }
        float start = car.SpeedKmh, maxTilt = 0f, maxSlide = 0f;
        var body = car.Owner.Get<RigidBody>()!;
        for (int i = 0; i < HoldSeconds * 60; i++)
        {
            // Enough throttle to hold the speed, as a driver leaning on it through the turn would.
            float throttle = Vectors.Saturate((kmh - car.SpeedKmh) / 5f + 0.3f);
            input.Hold(throttle, 0f, steer, false);
            host.RunFrame(step);
            maxTilt = MathF.Max(maxTilt, Tilt(car.Owner.Rotation));
            var v = body.Velocity with { Y = 0f };
            var ahead = car.Owner.Forward with { Y = 0f };
            if (v.Length() > 2f && ahead.LengthSquared() > 1e-4f)
                maxSlide = MathF.Max(maxSlide, MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v), Vector3.Normalize(ahead)), -1f, 1f)) * Angles.RadiansToDegrees);
        }
        input.Release();
        return (start, maxTilt, maxSlide);
    }

    /// <summary>Angle between the body's up and the world's, degrees: roll and pitch together.</summary>
    public static float Tilt(Quaternion rotation)
    {
        float up = Vector3.Transform(Vector3.UnitY, rotation).Y;
        return MathF.Acos(Math.Clamp(up, -1f, 1f)) * Angles.RadiansToDegrees;
    }
}
