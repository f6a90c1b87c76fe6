using System.Numerics;
using Cragmoor.Common;
using Cragmoor.Level;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Physics;
using Cragmoor.Records;
using Cragmoor.World;

namespace Cragmoor.Bench;

/// <summary>
/// Headless "GamePlay" on each level, the vehicle at full throttle along its course: the whole frame as the
/// harness's timings report it (update, physics and scripts), and the bytes the main thread allocates. With
/// "ghost" a ghost drives the course beside it, as a record's would.
/// </summary>
internal static class GamePlayBench
{
    /// <summary>
    /// The loop and the copy of the costs both skip this many frames, so times and bytes cover the
    /// same ones.
    /// </summary>
    private const int Warmup = 600;
    private const int Measured = 3000;

    public static int Run(string[] args)
    {
        int only = args.Length > 0 && int.TryParse(args[0], out int l) ? l : 0;
        int vehicle = args.Length > 1 && int.TryParse(args[1], out int v) ? v : 1;
        bool ghost = args.Contains("ghost");
        var world = OffroadWorld.Shared();
        double worstMean = 0, worstP99 = 0;
        int worstLevel = 0;
        // One level run first and thrown away, so the first measured level does not pay for the JIT.
        Measure(world, only == 0 ? 1 : only, vehicle, ghost);
        for (int level = 1; level <= CourseRoutes.CourseCount; level++)
        {
            if (only != 0 && level != only) continue;
            var (cost, bytesPerFrame, allocatingFrames, quiet, scripts, resets) = Measure(world, level, vehicle, ghost);
            Console.WriteLine($"level {level,2}: {cost.Describe("F3", withMax: true)}; " +
                              $"{bytesPerFrame:F2} bytes per frame, {allocatingFrames} of {Measured} frames allocated ({quiet} without an event), {scripts} bytes from the scripts on; {resets} resets");
            if (cost.P99 > worstP99) { worstP99 = cost.P99; worstLevel = level; }
            worstMean = Math.Max(worstMean, cost.Mean);
        }
        Console.WriteLine($"worst: mean {worstMean:F3} ms, p99 {worstP99:F3} ms (level {worstLevel})");
        return 0;
    }

    private static (Samples cost, double bytesPerFrame, int allocatingFrames, int quietAllocating, long scriptBytes, int resets)
        Measure(OffroadWorld world, int level, int vehicle, bool ghost)
    {
        using var folder = new BenchFolder("gameplay");
        var host = BenchHosts.Headless(new HostOptions { VirtualClock = true, DataDirectory = folder.Path, LogToStdErr = false },
            CragmoorGame.CreateCatalog());
        CragmoorGame.Boot(host);
        host.Prefs.WriteInt(SaveKeys.ModeSelect, GameManagerScript.NormalMode);
        host.Prefs.WriteInt(SaveKeys.Level, level);
        host.Prefs.WriteInt(SaveKeys.Vehicle, vehicle);
        host.Prefs.WriteInt(SaveKeys.Info, 1);
        if (ghost) LoadedGhost.RaceNext(host.Context, GhostAlong(world, world.Routes.Courses[level - 1], level, vehicle));
        host.Start(SceneNames.GamePlay);
        var driver = new HeadlessDriver(host);
        float step = host.Options.FixedStep;
        var manager = host.Scenes.Find<GameManagerScript>()!;
        var course = world.Routes.Courses[level - 1];
        var car = manager.target!;
        var body = car.Get<RigidBody>()!;
        var input = host.Vehicles.Input;

        // The count, then a clock that cannot run out while we measure.
        for (int i = 0; i < 250; i++) driver.RunFrame();
        manager.mytime = 3600f;
        float along = 0f;
        int stuck = 0, resets = 0;
        long bytes = 0;
        int allocating = 0, quietAllocating = 0;
        host.DrainFrameCosts();
        // Where a frame's bytes go: input, UI and physics run before the scripts, the game's scripts after.
        long mark = 0, scriptBytes = 0;
        host.BeforeScripts += _ => mark = GC.GetAllocatedBytesForCurrentThread();
        // Every collision and trigger of the scene is heard; a dent shows as the body's collider swapped.
        var contacts = ContactCounter.OnEveryBody(host.Scenes.Active);
        var damage = car.Get<Cragmoor.Vehicle.MeshDamage>();
        bool dentLastFrame = false;
        for (int i = 0; i < Warmup + Measured; i++)
        {
            var pos = car.Position;
            while (along < course.Length && Vector3.Distance(Flat(course.PoseAt(along).Position), Flat(pos)) < 14f) along += 2f;
            float speed = host.Vehicles.Active?.SpeedKmh ?? 0f;
            stuck = MathF.Abs(speed) < 3f ? stuck + 1 : 0;
            bool lost = Vector3.Distance(Flat(course.PoseAt(along).Position), Flat(pos)) > 35f;
            // Stuck, off the course, or at its end: back on the course as a reset would put it.
            if (stuck > 120 || lost || along >= course.Length - 10f)
            {
                along = along >= course.Length - 10f ? 0f : stuck > 120 ? along + 30f : along;
                var pose = course.PoseAt(along);
                var p = pose.Position;
                body.Teleport(new Vector3(p.X, world.Terrain.HeightAt(p.X, p.Z) + 1.2f, p.Z), pose.Rotation);
                stuck = 0;
                resets++;
                if (Environment.GetEnvironmentVariable("CRAGMOOR_BENCH_TRACE") == "2") Console.WriteLine($"  frame {i}: reset");
            }
            var aim = course.PoseAt(Math.Min(along, course.Length)).Position - pos;
            float side = Vector3.Dot(Vector3.Normalize(Flat(aim) + new Vector3(0f, 0f, 1e-4f)), car.Right);
            input.Hold(1f, 0f, Math.Clamp(side * 2.5f, -1f, 1f), false);
            if (i % 300 == 0 && Environment.GetEnvironmentVariable("CRAGMOOR_BENCH_TRACE") == "1")
                Console.WriteLine($"  {i}: at {pos}, along {along:F0}, aim {aim.Length():F0} m, side {side:F2}, speed {speed:F0}, yaw {Angles.ToEulerDegrees(car.Rotation).Y:F0} vs {course.PoseAt(along).YawDegrees:F0}");
            int lines = host.Log.Count;
            long events = contacts.Events;
            var collider = damage?.Get<MeshCollider>();
            long before = GC.GetAllocatedBytesForCurrentThread();
            driver.RunFrame();
            long after = GC.GetAllocatedBytesForCurrentThread();
            long spent = after - before;
            // A dent swaps the body's collider for one built from the dented mesh at the next step, so the
            // frame after a dent is the dent's too.
            bool dent = damage?.Get<MeshCollider>() != collider;
            bool dentBuilt = dentLastFrame;
            dentLastFrame = dent;
            if (i < Warmup) continue;
            bytes += spent;
            scriptBytes += after - mark;
            if (spent == 0) continue;
            allocating++;
            // A frame with an event (a collision, a trigger, a dent, a log line) may allocate; a quiet one must not.
            bool quiet = host.Log.Count == lines && contacts.Events == events && !dent && !dentBuilt;
            if (quiet) quietAllocating++;
            if (Environment.GetEnvironmentVariable("CRAGMOOR_BENCH_TRACE") == "2")
                Console.WriteLine($"  frame {i}: {spent} bytes ({after - mark} from the scripts on), {host.Log.Count - lines} log lines, " +
                                  $"{contacts.Events - events} contact events{(dent ? ", a dent" : "")}{(dentBuilt ? ", the dent's collider built" : "")}");
        }
        var measured = host.DrainFrameCosts();
        if (ghost) Console.WriteLine($"  the ghost {(GhostCar.For(host.Context)?.IsShown == true ? "drove beside it" : "did not show")}");
        if (Environment.GetEnvironmentVariable("CRAGMOOR_BENCH_TRACE") == "1")
            Console.WriteLine($"  speed {host.Vehicles.Active?.SpeedKmh:F0} km/h, {along:F0} of {course.Length:F0} m, controls {manager.controls?.IsLive}, scene {host.Scenes.Active.Name}");
        var cost = new Samples(measured.Skip(Warmup).Take(Measured).Select(ms => (double)ms));
        input.Release();
        if (manager.gameOver || host.Scenes.Active.Name != SceneNames.GamePlay)
            Console.WriteLine($"  level {level}: the level ended while measuring ({host.Scenes.Active.Name})");
        host.Dispose();
        return (cost, bytes / (double)Measured, allocating, quietAllocating, scriptBytes, resets);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>A ghost at 15 m/s along the course, on the ground, for as many steps as the bench measures and more.</summary>
    private static GhostTrack GhostAlong(OffroadWorld world, Course course, int level, int vehicle)
    {
        const int count = Warmup + Measured + 600;
        var positions = new Vector3[count];
        var rotations = new Quaternion[count];
        for (int k = 0; k < count; k++)
        {
            var pose = course.PoseAt(k * 0.25f % course.Length);
            var p = pose.Position;
            positions[k] = new Vector3(p.X, world.Terrain.HeightAt(p.X, p.Z) + 0.5f, p.Z);
            rotations[k] = pose.Rotation;
        }
        const float step = 1f / 60f;
        return new GhostTrack(CourseKey.Normal(level), vehicle, step, new RunResult(10f, (count - 1) * step, 0), GameVersion.Text, positions, rotations);
    }
}
