/*
 * Drives a vehicle lap after lap round the longest closed track and prints how the log, the played
 * sounds and the managed heap grow meanwhile. Each frame picks a point ahead on the ring, steers
 * toward it and runs one fixed step; a vehicle that stays slow too long is put back on the track
 * further on. The figures are for reading: the exit code is 0 whatever they show.
 */
using System.Diagnostics;
using System.Numerics;
using Cragmoor.Common;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Physics;

namespace Cragmoor.Bench;

/// <summary>
/// An hour of headless free drive (216,000 frames) with nobody draining the log or the played sounds, as in
/// a long session without the harness: the records kept for a drain must stay bounded, and so must memory.
/// </summary>
internal static class SoakBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 216_000;
        using var folder = new BenchFolder("soak");
        var host = BenchHosts.Headless(new HostOptions { VirtualClock = true, DataDirectory = folder.Path, LogToStdErr = false },
            Cragmoor.CragmoorGame.CreateCatalog());
        Cragmoor.CragmoorGame.Boot(host);
        host.Prefs.WriteInt(SaveKeys.Vehicle, 1);
        host.Start(Cragmoor.Common.SceneNames.FreeMode);
        float step = host.Options.FixedStep;
        var world = Cragmoor.World.OffroadWorld.Shared();
        var ring = world.Terrain.Tracks.Where(t => t.IsClosed).OrderByDescending(t => t.Length).First();
        for (int i = 0; i < 2; i++) host.RunFrame(step);
        var driven = host.Vehicles.Active!.Owner;
        var body = driven.Get<RigidBody>()!;
        float along = 0f;
        int stuck = 0, resets = 0;
        // Collects first, so this baseline and the one at the end count live objects only and can
        // be compared.
        long managedStart = GC.GetTotalMemory(true);
        var watch = Stopwatch.StartNew();
        Console.WriteLine("minute  log lines written  held  sounds held  managed MB");
        for (int i = 0; i < frames; i++)
        {
            // The aim moves on in steps of 2 until it is at least 16 away in plan. Its distance is
            // negated, so the ring is driven toward falling distances, and Wrap lets it grow past
            // a lap.
            var pos = driven.Position;
            while (Vector3.Distance(Flat(ring.PointAt(ring.Wrap(-along))), Flat(pos)) < 16f) along += 2f;
            var aim = ring.PointAt(ring.Wrap(-along)) - pos;
            float side = Vector3.Dot(Vector3.Normalize(Flat(aim)), driven.Right);
            float speed = host.Vehicles.Active!.SpeedKmh;
            stuck = MathF.Abs(speed) < 3f ? stuck + 1 : 0;
            // Trips on the 121st slow frame in a row; one faster frame resets the count.
            if (stuck > 120)
            {
                along += 30f;
                var p = ring.PointAt(ring.Wrap(-along));
                var next = ring.PointAt(ring.Wrap(-along - 5f));
                // Yaw 0 faces +Z: a next point due +X gives Atan2(1, 0), 90 degrees.
                float yaw = MathF.Atan2(next.X - p.X, next.Z - p.Z) * 180f / MathF.PI;
                body.Teleport(new Vector3(p.X, world.Terrain.HeightAt(p.X, p.Z) + 1.2f, p.Z),
                    Cragmoor.Platform.Mathematics.Angles.FromEulerDegrees(0f, yaw, 0f));
                stuck = 0;
                resets++;
            }
            // Steering saturates once side reaches 0.4, since 0.4 × 2.5 = 1. After a teleport,
            // this frame still uses the aim taken from the old position.
            host.Vehicles.Input.Hold(speed < 65f ? 1f : 0.2f, 0f, Math.Clamp(side * 2.5f, -1f, 1f), false);
            host.RunFrame(step);
            // A row every 36,000 frames, plus the last frame; the default run prints six. The heap
            // is read here without forcing a collection, so garbage is included.
            if ((i + 1) % (60 * 60 * 10) == 0 || i == frames - 1)
                Console.WriteLine($"{(i + 1) / 3600.0,6:F1}  {host.Log.Count,17}  {host.Log.Held,4}  {host.Audio.PlayedHeld,11}  {GC.GetTotalMemory(false) / 1e6,10:F1}");
        }
        double seconds = watch.Elapsed.TotalSeconds;
        // Taken after the clock is read, keeping this collection out of the time per frame.
        long managedEnd = GC.GetTotalMemory(true);
        Console.WriteLine($"{frames} frames ({frames / 3600.0:F1} min of play) in {seconds:F1} s, {seconds * 1000 / frames:F3} ms a frame, {resets} resets");
        Console.WriteLine($"log: {host.Log.Count} lines written, {host.Log.Held} held for a drain (at most {Cragmoor.Platform.Diagnostics.DebugLog.KeptLines}), {host.Log.Unwritten} not written out");
        Console.WriteLine($"sounds: {host.Audio.PlayedHeld} names held for a drain; first drain gives: {host.Audio.DrainPlayed().FirstOrDefault()}");
        Console.WriteLine($"managed heap after a full collection: {managedStart / 1e6:F1} MB at the start, {managedEnd / 1e6:F1} MB at the end");
        host.Dispose();
        return 0;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
