/*
 * Times the physics step of a generated scene and counts the bytes it allocates, once for each of
 * three threading modes. Run builds one terrain mesh, times its collider alone in two bare hosts,
 * then gives each mode a new host whose scene Catalog fills with props and one sprung car. A hook
 * before each step has Suspension push the car, while Measure runs the steps and Report prints
 * them, first with the props falling and again after the settling loop. Threading is set before
 * Start, and Flush builds the bodies before any step is timed.
 */
using System.Diagnostics;
using System.Numerics;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Bench;

/// <summary>
/// Physics step cost on a level of the game's size: a 200×200-cell terrain mesh (80,000 triangles),
/// 150 dynamic props and one sprung body with four suspension rays a step, single- then multi-threaded,
/// with the bytes allocated per step.
/// </summary>
internal static class PhysicsBench
{
    private const int Cells = 200;
    private const int Props = 150;
    private const int FallingSteps = 240;
    /// <summary>
    /// The count includes the 240 falling steps, and the settling loop adds 60 at a time, so it
    /// runs at most 146 batches.
    /// </summary>
    private const int MaxSettlingSteps = 9000;
    private const int MeasuredSteps = 3000;

    public static int Run(string[] args)
    {
        Console.WriteLine($"physics, {Environment.ProcessorCount} cores, Jitter2 at 1/60 s, {Cells}x{Cells} terrain ({Cells * Cells * 2} triangles), {Props} props, 4 rays a step");
        var terrain = Terrain();
        for (int i = 0; i < 2; i++)
        {
            var bare = BenchHosts.Headless(new HostOptions { VirtualClock = true, LogToStdErr = false }, Catalog(terrain, props: false));
            bare.Start();
            var watch = Stopwatch.StartNew();
            bare.Physics.Flush();
            Console.WriteLine($"terrain collider built in {watch.Elapsed.TotalMilliseconds:F0} ms{(i == 0 ? " (first, with JIT)" : "")}");
            bare.Dispose();
        }

        // Only the first letter selects the mode; the trailing spaces line up the output. 's' sets
        // ParallelAwakeBodies to 0, 'm' turns MultiThreaded on, and 'a' leaves MultiThreaded off
        // and ParallelAwakeBodies at its default.
        foreach (var mode in new[] { "single-threaded", "multi-threaded ", "auto           " })
        {
            // Auto counts as multi, since its steps may use worker threads whose allocations a
            // main-thread count would miss.
            bool multi = mode[0] != 's';
            var host = BenchHosts.Headless(new HostOptions { VirtualClock = true, LogToStdErr = true }, Catalog(terrain, props: true));
            host.Physics.MultiThreaded = mode[0] == 'm';
            if (mode[0] == 's') host.Physics.ParallelAwakeBodies = 0;
            host.Start();
            var build = Stopwatch.StartNew();
            host.Physics.Flush();
            Console.WriteLine($"{mode}: whole world built in {build.Elapsed.TotalMilliseconds:F0} ms ({host.Physics.BodyCount} bodies)");

            var car = host.Scenes.Active.Find("car")!.Get<RigidBody>()!;
            int rays = 0, rayHits = 0;
            // PERF: one closure for the whole run, so the bytes counted per step are the physics system's.
            host.Physics.BeforeStep += _ => { rays += 4; rayHits += Suspension(host.Physics, car); };

            Report(mode, $"first {FallingSteps} steps, props falling and tumbling", Measure(host, FallingSteps, multi, out _), null);
            Console.WriteLine($"{mode}: {host.Physics.World.RigidBodies.ActiveCount - 1} props still awake");
            // Props on the hills roll for a while; measure once all but the sprung body sleep.
            int settling = FallingSteps;
            // The car never sleeps, so it is the one active body left when all the props rest.
            while (host.Physics.World.RigidBodies.ActiveCount > 1 && settling < MaxSettlingSteps)
            {
                Measure(host, 60, multi, out _);
                settling += 60;
            }
            var settled = Measure(host, MeasuredSteps, multi, out long bytes);
            Report(mode, $"{MeasuredSteps} steps after {settling}, props asleep, body on its springs", settled, bytes);
            Console.WriteLine($"{mode}: {rayHits} of {rays} rays hit the ground; body at {car.Owner.Position}, {car.Velocity.Length():F2} m/s");
            host.Dispose();
        }
        return 0;
    }

    /// <summary>
    /// The physics part of a frame alone, one fixed step each: rays, forces, the world step, write-back,
    /// triggers and events. Multi-threaded allocations are counted across all threads.
    /// </summary>
    private static double[] Measure(GameHost host, int steps, bool multi, out long bytes)
    {
        // Allocated before the counter is first read, so the array does not show up in the bytes
        // per step.
        var costs = new double[steps];
        long before = multi ? GC.GetTotalAllocatedBytes(precise: true) : GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long t = Stopwatch.GetTimestamp();
            host.Physics.RunFrame(host.Physics.FixedStep);
            costs[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        bytes = (multi ? GC.GetTotalAllocatedBytes(precise: true) : GC.GetAllocatedBytesForCurrentThread()) - before;
        return costs;
    }

    private static void Report(string mode, string what, double[] costs, long? bytes)
    {
        string alloc = bytes is { } b ? $", {b / (double)costs.Length:F1} bytes allocated per step" : "";
        Console.WriteLine($"{mode}: {what}: {new Samples(costs).Describe("F3")}{alloc}");
    }

    /// <summary>Four rays down from the body's corners, each a damped spring with some grip pushing at its corner.</summary>
    private static int Suspension(PhysicsSystem physics, RigidBody car)
    {
        var o = car.Owner;
        int hits = 0;
        for (int i = 0; i < 4; i++)
        {
            // Bit 0 of i picks the side and bit 1 the end: i = 2 gives (-0.8, -0.2, 1.4). Each
            // corner lies inside the car's own box, which is why car is handed to RayCast.
            var corner = o.LocalToWorld(new Vector3((i & 1) == 0 ? -0.8f : 0.8f, -0.2f, (i & 2) == 0 ? -1.4f : 1.4f));
            var down = -o.Up;
            if (!physics.RayCast(corner, down, 1.2f, out var hit, car)) continue;
            hits++;
            float compression = 1.2f - hit.Distance;
            // Negative while the corner sinks, so subtracting it adds force then. At 0.1
            // compression, sinking at 1 m/s gives 4000 + 3000 = 7000; rising at 2 m/s gives 4000 -
            // 6000, cut to 0 so that the spring never pulls the car down.
            float closing = -Vector3.Dot(car.PointVelocity(corner), down);
            float force = MathF.Max(0f, compression * 40000f - closing * 3000f);
            var slip = car.PointVelocity(corner);
            // Taking out the part along the normal leaves the sliding speed, which the force below
            // opposes forwards as well as sideways.
            slip -= hit.Normal * Vector3.Dot(slip, hit.Normal);
            car.AddForceAt(hit.Normal * force - slip * 1500f, corner);
        }
        return hits;
    }

    private static SceneCatalog Catalog(MeshData terrain, bool props) => new SceneCatalog().Add("Physics", scene =>
    {
        var ground = scene.Create("terrain");
        ground.Add<MeshCollider>(c => { c.Mesh = terrain; c.Surface = SurfaceKind.Grass; });
        if (!props) return;

        // The seed is fixed and the generator is made anew for each scene, so every mode gets the
        // same props. The order of the draws is part of the layout: adding one shifts everything
        // after it.
        var rng = new Random(7);
        for (int i = 0; i < Props; i++)
        {
            var prop = scene.Create($"prop {i}");
            // A grid of 15 columns and 10 rows, 6 apart: prop 37 is in column 7 and row 2, so
            // before jitter x is 0 and z is -18.
            float x = (i % 15 - 7) * 6f + (float)rng.NextDouble();
            float z = (i / 15 - 5) * 6f + (float)rng.NextDouble();
            prop.LocalPosition = new Vector3(x, Height(x, z) + 2f + (float)rng.NextDouble() * 4f, z);
            prop.LocalRotation = Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble() * 6f, (float)rng.NextDouble(), 0f);
            prop.Add<RigidBody>(b => b.Mass = 5f + i % 20);
            switch (i % 4)
            {
                case 0: prop.Add<BoxCollider>(c => c.Size = new Vector3(0.6f, 0.6f, 0.9f)); break;
                case 1: prop.Add<SphereCollider>(c => c.Radius = 0.4f); break;
                case 2: prop.Add<CapsuleCollider>(c => { c.Radius = 0.25f; c.Height = 1.2f; }); break;
                default: prop.Add<ConvexCollider>(c => c.Points = Rock(rng)); break;
            }
        }

        var car = scene.Create("car");
        car.LocalPosition = new Vector3(3f, Height(3f, 3f) + 1.5f, 3f);
        car.Add<RigidBody>(b => { b.Mass = 1200f; b.NeverSleeps = true; b.CenterOfMass = new Vector3(0f, -0.3f, 0f); });
        car.Add<BoxCollider>(c => c.Size = new Vector3(1.8f, 0.6f, 4f));
    });

    /// <summary>
    /// Terrain vertices, props and car all take their height from here, so the bodies start above
    /// the ground whatever the formula gives.
    /// </summary>
    private static float Height(float x, float z) => 2f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.07f) + 0.5f * MathF.Sin(x * 0.3f + z * 0.2f);

    private static MeshData Terrain()
    {
        int n = Cells + 1;
        var positions = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float px = x - Cells / 2f, pz = z - Cells / 2f;
                positions[z * n + x] = new Vector3(px, Height(px, pz), pz);
            }
        var indices = new int[Cells * Cells * 6];
        int k = 0;
        for (int z = 0; z < Cells; z++)
            for (int x = 0; x < Cells; x++)
            {
                // a and b lie on one row of vertices, c and d on the next. The first cell has 0,
                // 1, 201 and 202 and gives triangles 0, 201, 1 and 1, 201, 202; this winding turns
                // both normals upwards, and both must keep it.
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = b; indices[k++] = c; indices[k++] = d;
            }
        return new MeshData("bench terrain", positions, indices);
    }

    private static Vector3[] Rock(Random rng)
    {
        var points = new Vector3[24];
        for (int i = 0; i < points.Length; i++)
            points[i] = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() * 0.6f - 0.3f, (float)rng.NextDouble() - 0.5f);
        return points;
    }
}
