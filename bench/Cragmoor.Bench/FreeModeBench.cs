/*
 * Drives one vehicle round the longest closed track of the free-roaming world and measures the
 * time and allocations of each frame, then the cost of denting its body. Run does it all in order:
 * start the scene, place the car on the ring, steer it after a point moving ahead, and begin
 * counting only after 6000 warm-up frames. A ContactCounter and the log tell eventful frames from
 * quiet ones, so that steady allocation can be reported apart from collisions. The dents come last
 * because they change the car being measured.
 */
using System.Diagnostics;
using System.Numerics;
using Cragmoor.Common;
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
        // Scales the measured stretch by 3000 frames per unit, 50 seconds of game time; it does
        // not count real rounds of the ring.
        int laps = args.Length > 1 && int.TryParse(args[1], out int m) ? m : 1;
        // The variable has two uses: "alloc" turns on the trace for the whole run, and "1" prints
        // the quiet frames that allocated.
        using var trace = Environment.GetEnvironmentVariable("CRAGMOOR_BENCH_TRACE") == "alloc" ? new AllocationTrace() : null;
        using var folder = new BenchFolder("freemode");
        var host = BenchHosts.Headless(new HostOptions { VirtualClock = true, DataDirectory = folder.Path, LogToStdErr = false },
            Cragmoor.CragmoorGame.CreateCatalog());
        Cragmoor.CragmoorGame.Boot(host);
        host.Prefs.WriteInt(SaveKeys.Vehicle, vehicle);
        var load = Stopwatch.StartNew();
        host.Start(Cragmoor.Common.SceneNames.FreeMode);
        Console.WriteLine($"FreeMode built in {load.Elapsed.TotalMilliseconds:F0} ms (world generation included)");
        float step = host.Options.FixedStep;
        var input = host.Vehicles.Input;
        // Laps of the closed ring track, the way its ramps face: a simple pursuit of a point ahead on it keeps the car on the dirt.
        var world = Cragmoor.World.OffroadWorld.Shared();
        var ring = world.Terrain.Tracks.Where(t => t.IsClosed).OrderByDescending(t => t.Length).First();
        for (int i = 0; i < 2; i++) host.RunFrame(step);
        var driven = host.Vehicles.Active!.Owner;
        var startAt = ring.PointAt(0f);
        // The ring is driven against its own direction, hence the half turn added to its yaw. The
        // car is set down 1.2 m above the terrain and then given 120 frames to settle.
        driven.Get<Cragmoor.Platform.Physics.RigidBody>()!.Teleport(
            new Vector3(startAt.X, world.Terrain.HeightAt(startAt.X, startAt.Z) + 1.2f, startAt.Z),
            Cragmoor.Platform.Mathematics.Angles.FromEulerDegrees(0f, ring.YawDegreesAt(0f) + 180f, 0f));
        for (int i = 0; i < 120; i++) host.RunFrame(step);
        // Metres of ring covered by the aim point. It only grows, and is negated and wrapped
        // wherever a position is needed, because the car runs the ring backwards.
        float along = 0f;
        float topSpeed = 0f;
        int stuckFrames = 0, unsticks = 0;

        // Warm up while driving, then measure.
        const int warmup = 6000;
        int measured = 3000 * laps;
        var costs = new double[measured];
        long before = 0, quietBytes = 0, phaseMark = 0, physicsBytes = 0;
        bool measuring = false;
        // Adds up what was allocated between phaseMark, set just before the frame, and the moment
        // scripts begin. It covers all measured frames, quiet or not.
        host.BeforeScripts += _ => { if (measuring) physicsBytes += GC.GetAllocatedBytesForCurrentThread() - phaseMark; };
        int quietFrames = 0, logCount = host.Log.Count;
        bool eventLastFrame = false;
        // Attached once the scene and car exist, since it only reaches objects present at that
        // moment.
        var contacts = ContactCounter.OnEveryBody(host.Scenes.Active);
        for (int i = 0; i < warmup + measured; i++)
        {
            // The aim point moves on in steps of 2 m until it is at least 16 m from the car in
            // plan, and it does not move back if the car does.
            var pos = driven.Position;
            while (Vector3.Distance(Flat(ring.PointAt(ring.Wrap(-along))), Flat(pos)) < 16f) along += 2f;
            var aim = ring.PointAt(ring.Wrap(-along)) - pos;
            // The sine of the angle to the aim point, positive to the right. Steering is 2.5 times
            // this: 0.1 gives 0.25, and 0.4 or more gives full lock.
            float side = Vector3.Dot(Vector3.Normalize(Flat(aim)), driven.Right);
            float speed = host.Vehicles.Active!.SpeedKmh;
            topSpeed = MathF.Max(topSpeed, speed);
            // Stuck on a rock or in the lake: put it back on the track further on, as a player's reset would.
            stuckFrames = MathF.Abs(speed) < 3f ? stuckFrames + 1 : 0;
            // More than 120 frames in a row below 3 km/h, about two seconds; a single faster frame
            // resets the count.
            if (stuckFrames > 120)
            {
                along += 30f;
                var p = ring.PointAt(ring.Wrap(-along));
                var next = ring.PointAt(ring.Wrap(-along - 5f));
                // Atan2 takes X first, so +Z is 0 degrees and +X is 90. The second point already
                // lies 5 m on in the driving direction, so no half turn is added here.
                float yaw = MathF.Atan2(next.X - p.X, next.Z - p.Z) * 180f / MathF.PI;
                driven.Get<Cragmoor.Platform.Physics.RigidBody>()!.Teleport(
                    new Vector3(p.X, world.Terrain.HeightAt(p.X, p.Z) + 1.2f, p.Z), Cragmoor.Platform.Mathematics.Angles.FromEulerDegrees(0f, yaw, 0f));
                stuckFrames = 0;
                unsticks++;
            }
            input.Hold(speed < 65f ? 1f : 0.2f, 0f, Math.Clamp(side * 2.5f, -1f, 1f), false);
            // Taken at the first measured frame, so the overall total leaves out the warm-up but
            // includes the bench's own work inside the loop.
            if (i == warmup) before = GC.GetAllocatedBytesForCurrentThread();
            long events = contacts.Events;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            measuring = i >= warmup;
            phaseMark = bytes;
            long t = Stopwatch.GetTimestamp();
            host.RunFrame(step);
            if (i >= warmup) costs[i - warmup] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            // Frames with no event (no collision or trigger, no log line) show the steady state; a dent's collider
            // is rebuilt at the next step, so the frame after an event is not quiet either.
            bool eventNow = host.Log.Count != logCount || contacts.Events != events;
            bool quiet = !eventNow && !eventLastFrame;
            // An event in frame 7000 rules out both 7000 and 7001. This is tracked during the
            // warm-up too, so the first measured frame is judged correctly.
            eventLastFrame = eventNow;
            if (i >= warmup && quiet)
            {
                quietFrames++;
                long spent = GC.GetAllocatedBytesForCurrentThread() - bytes;
                quietBytes += spent;
                // The variable is looked up only when something was allocated, and after the
                // reading. What the look-up and the printed line allocate therefore lands in the
                // overall total and not in quietBytes.
                if (spent > 0 && Environment.GetEnvironmentVariable("CRAGMOOR_BENCH_TRACE") == "1")
                    Console.WriteLine($"  frame {i}: {spent} bytes, speed {speed:F0}, awake {host.Physics.BodyCount}, parallel {host.Physics.LastStepParallel}");
            }
            logCount = host.Log.Count;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        input.Release();
        var car = host.Vehicles.Active;
        // Drain comes after the loop, which relies on the log's count to notice new lines.
        int collisions = host.Log.Drain().Count(l => l == "Collision Entered");
        Console.WriteLine($"vehicle {vehicle} '{car?.Owner.Name}': {car?.SpeedKmh:F1} km/h after {(warmup + measured) / 60} s ({along / 1000f:F2} km round the ring, top {topSpeed:F0} km/h, {unsticks} resets), at {car?.Owner.Position}, {collisions} collisions");
        Console.WriteLine($"physics + scripts per frame: {new Samples(costs).Describe("F3")}");
        Console.WriteLine($"allocated while driving: {allocated} bytes, {allocated / (double)measured:F2} bytes per frame on average");
        Console.WriteLine($"allocated in the {quietFrames} frames without a new contact (nor the frame after one): {quietBytes} bytes ({physicsBytes} of all bytes before the scripts ran: input, UI, physics)");

        var damage = car?.Owner.Get<MeshDamage>();
        if (damage is not null)
        {
            // The body is found by its position among the car's children, so changing their order
            // would dent another part.
            var body = car!.Owner.Child(2);
            var dents = new double[40];
            var vertexWalk = new double[40];
            for (int i = 0; i < dents.Length; i++)
            {
                // Five points on the right side, from 0.8 m behind the centre to 0.8 m ahead in
                // steps of 0.4, visited in turn; 40 dents strike each one eight times.
                var at = body.Position + body.Right * 0.9f + body.Forward * (i % 5 - 2) * 0.4f;
                // The collider is rebuilt at the next physics step, so the dent's cost is that frame's too.
                long t = Stopwatch.GetTimestamp();
                damage.OnMeshForce(at, 0.3f);
                // The clock keeps running, so each full dent time below includes this one.
                vertexWalk[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                host.RunFrame(step);
                dents[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            var dent = new Samples(dents);
            Console.WriteLine($"the dent itself (vertex walk, before the rebuild): median {new Samples(vertexWalk).Median:F3} ms");
            int vertices = body.Get<Cragmoor.Platform.Rendering.MeshView>()?.Mesh?.VertexCount ?? 0;
            Console.WriteLine($"one dent with its collider rebuild and that frame ({vertices} body vertices): median {dent.Median:F3} ms, worst {dent.Max:F3} ms");
        }
        host.Dispose();
        trace?.Report();
        return 0;
    }

    /// <summary>
    /// Drops the height, so that slopes do not affect the look-ahead distance or the steering.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
