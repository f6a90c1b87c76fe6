using System.Diagnostics;
using System.Numerics;
using Cragmoor.Level;
using Cragmoor.Platform.Hosting;
using Cragmoor.Vehicle;

namespace Cragmoor.Bench;

/// <summary>
/// Headless "FreeMode" with the whole world and one vehicle driving: cost of physics plus scripts per
/// frame, bytes allocated per frame, and the cost of one dent with its collider rebuild.
/// </summary>
internal static class FreeModeBench
{
    public static int Run(string[] args)
    {
        int vehicle = args.Length > 0 && int.TryParse(args[0], out int v) ? v : 1;
        using var folder = new BenchFolder("freemode");
        var host = new GameHost(new HostOptions { VirtualClock = true, DataDirectory = folder.Path, LogToStdErr = false },
            Cragmoor.CragmoorGame.CreateCatalog());
        Cragmoor.CragmoorGame.Boot(host);
        host.Prefs.WriteInt(SaveKeys.Vehicle, vehicle);
        var load = Stopwatch.StartNew();
        host.Start(Cragmoor.Scenes.SceneNames.FreeMode);
        Console.WriteLine($"FreeMode built in {load.Elapsed.TotalMilliseconds:F0} ms (world generation included)");
        float step = host.Options.FixedStep;
        var input = host.Vehicles.Input;
        // Drive the longest course: a simple pursuit of a point on the route ahead keeps it on the track.
        var course = Cragmoor.Scenes.World.OffroadWorld.Shared().Routes.Courses[^1];
        for (int i = 0; i < 2; i++) host.RunFrame(step);
        var driven = host.Vehicles.Active!.Owner;
        var startPose = course.Start;
        var world = Cragmoor.Scenes.World.OffroadWorld.Shared();
        driven.Get<Cragmoor.Platform.Physics.RigidBody>()!.Teleport(
            new Vector3(startPose.Position.X, world.Terrain.HeightAt(startPose.Position.X, startPose.Position.Z) + 1.2f, startPose.Position.Z),
            startPose.Rotation);
        for (int i = 0; i < 120; i++) host.RunFrame(step);
        float along = 0f;

        // Warm up while driving, then measure.
        const int warmup = 600, measured = 3000;
        var costs = new double[measured];
        long before = 0;
        for (int i = 0; i < warmup + measured; i++)
        {
            var pos = driven.Position;
            while (along < course.Length && Vector3.Distance(Flat(course.PoseAt(along).Position), Flat(pos)) < 14f) along += 2f;
            var aim = course.PoseAt(along).Position - pos;
            float side = Vector3.Dot(Vector3.Normalize(Flat(aim)), driven.Right);
            float speed = host.Vehicles.Active!.SpeedKmh;
            input.Hold(speed < 70f ? 1f : 0.3f, 0f, Math.Clamp(side * 2.5f, -1f, 1f), false);
            if (i == warmup) before = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            host.RunFrame(step);
            if (i >= warmup) costs[i - warmup] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        input.Release();
        var car = host.Vehicles.Active;
        int collisions = host.Log.Drain().Count(l => l == "Collision Entered");
        Console.WriteLine($"vehicle {vehicle} '{car?.Owner.Name}': {car?.SpeedKmh:F1} km/h after {(warmup + measured) / 60} s, at {car?.Owner.Position}, {collisions} collisions");
        Array.Sort(costs);
        Console.WriteLine($"physics + scripts per frame: mean {costs.Average():F3} ms, p50 {costs[measured / 2]:F3} ms, p99 {costs[(int)(measured * 0.99)]:F3} ms");
        Console.WriteLine($"allocated while driving: {allocated} bytes, {allocated / (double)measured:F2} bytes per frame");

        var damage = car?.Owner.Get<MeshDamage>();
        if (damage is not null)
        {
            var body = car!.Owner.Child(2);
            var dents = new double[40];
            for (int i = 0; i < dents.Length; i++)
            {
                var at = body.Position + body.Right * 0.9f + body.Forward * (i % 5 - 2) * 0.4f;
                // The collider is rebuilt at the next physics step, so the dent's cost is that frame's too.
                long t = Stopwatch.GetTimestamp();
                damage.OnMeshForce(at, 0.3f);
                host.RunFrame(step);
                dents[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            Array.Sort(dents);
            int vertices = body.Get<Cragmoor.Platform.Rendering.MeshView>()?.Mesh?.VertexCount ?? 0;
            Console.WriteLine($"one dent with its collider rebuild and that frame ({vertices} body vertices): median {dents[dents.Length / 2]:F3} ms, worst {dents[^1]:F3} ms");
        }
        host.Dispose();
        return 0;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
