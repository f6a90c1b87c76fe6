using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Cragmoor.Common;
using Cragmoor.Platform.Automation;
using Cragmoor.Platform.Hosting;
using Cragmoor.World;

namespace Cragmoor.Bench;

/// <summary>
/// Free drive from the start to the flag, steered through the automation harness ("state" and "drive"
/// commands) toward waypoints along the tracks, as a driver keeping to the dirt would: the time taken,
/// top speed, and every dead stop (a fall from 20 km/h or more to a standstill within a second).
/// </summary>
internal static class RouteBench
{
    public sealed record Outcome(int Vehicle, string Name, bool Reached, float Seconds, float TopSpeed, IReadOnlyList<Vector3> DeadStops, string Ending);

    private const int FramesPerCommand = 6;

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "waypoints") return Waypoints(args[1..]);
        var vehicles = args.Length > 0 && int.TryParse(args[0], out int only) ? new[] { only } : Enumerable.Range(1, 6).ToArray();
        int failures = 0;
        foreach (int v in vehicles)
        {
            var clock = Stopwatch.StartNew();
            var o = Drive(v);
            if (!o.Reached || o.DeadStops.Count > 0) failures++;
            Console.WriteLine($"vehicle {v} '{o.Name}': {(o.Reached ? "reached the flag" : "did not reach the flag")} in {o.Seconds:F1} s of game time, " +
                $"top {o.TopSpeed:F0} km/h, {o.DeadStops.Count} dead stops{string.Concat(o.DeadStops.Select(p => $" at {p}"))}; {o.Ending} ({clock.Elapsed.TotalSeconds:F1} s to run)");
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Writes the route's waypoints as JSON ([[x,y,z],...]) for a driver outside the process: to the flag,
    /// or with "lake", along the tracks to the first lake's nearest shore and on into its middle.
    /// </summary>
    private static int Waypoints(string[] args)
    {
        var world = OffroadWorld.Shared();
        var terrain = world.Terrain;
        var start = world.Routes.FreeDriveStart;
        List<Vector3> route;
        if (args.Length > 0 && args[0] == "lake")
        {
            // The track point nearest a lake with nothing standing between it and the water, then straight in.
            Vector3 best = start.Position, into = start.Position;
            float bestLength = float.MaxValue;
            foreach (var lake in terrain.Lakes)
                foreach (var track in terrain.Tracks)
                    for (int k = 0; k < track.SampleCount; k += 2)
                    {
                        var p = track.Sample(k);
                        float length = Flat(p - lake.Center).Length();
                        if (length < bestLength && ClearLine(world, p, lake.Center)) { best = p; into = lake.Center; bestLength = length; }
                    }
            route = TrackRoute.Between(terrain, start, best).ToList();
            for (float f = 0.25f; f <= 1f; f += 0.25f) route.Add(Vector3.Lerp(best, into, f));
        }
        else route = TrackRoute.Between(terrain, start, world.Routes.FreeDriveFlag).ToList();
        Console.WriteLine("[" + string.Join(",", route.Select(p => string.Create(CultureInfo.InvariantCulture, $"[{p.X:F2},{p.Y:F2},{p.Z:F2}]"))) + "]");
        return 0;
    }

    private static bool ClearLine(OffroadWorld world, Vector3 from, Vector3 to)
    {
        var a = new Vector2(from.X, from.Z);
        var b = new Vector2(to.X, to.Z);
        foreach (var prop in world.Layout.Props)
        {
            if (prop.Collision.Shape == ColliderShape.None) continue;
            var p = new Vector2(prop.Position.X, prop.Position.Z);
            float t = Math.Clamp(Vector2.Dot(p - a, b - a) / Vector2.DistanceSquared(a, b), 0f, 1f);
            if (Vector2.Distance(p, Vector2.Lerp(a, b, t)) < prop.Collision.FootprintRadius() + 3f) return false;
        }
        return true;
    }

    /// <summary>Loads free drive with that vehicle and drives it to the flag within a time limit.</summary>
    public static Outcome Drive(int vehicle, float limitSeconds = 240f)
    {
        using var folder = new BenchFolder("route");
        using var host = BenchHosts.Headless(new HostOptions { VirtualClock = true, DataDirectory = folder.Path, LogToStdErr = false },
            CragmoorGame.CreateCatalog());
        CragmoorGame.Boot(host);
        host.Prefs.WriteInt(SaveKeys.Vehicle, vehicle);
        host.Start(SceneNames.FreeMode);
        var session = new AutomationSession(new HeadlessDriver(host), TextWriter.Null);
        session.Extend(new VehicleAutomation(host));
        var world = OffroadWorld.Shared();
        var route = TrackRoute.Between(world.Terrain, world.Routes.FreeDriveStart, world.Routes.FreeDriveFlag);
        return Follow(line => session.Execute(line), vehicle, route, limitSeconds);
    }

    /// <summary>Pure pursuit of a point ahead on the route, slowing for bends, through harness commands only.</summary>
    public static Outcome Follow(Func<string, string> harness, int vehicle, IReadOnlyList<Vector3> route, float limitSeconds)
    {
        harness("""{"do":"advance","frames":60}""");
        var goal = route[^1];
        var speeds = new Queue<float>();
        var deadStops = new List<Vector3>();
        float seconds = 0f, top = 0f, slowFor = 0f;
        int along = 0;
        string name = "";
        while (seconds < limitSeconds)
        {
            using var state = JsonDocument.Parse(harness("""{"do":"state"}"""));
            var root = state.RootElement;
            string scene = root.GetProperty("scene").GetString() ?? "";
            if (scene != SceneNames.FreeMode)
                return new Outcome(vehicle, name, false, seconds, top, deadStops, $"scene {scene} before the flag");
            using (var flag = JsonDocument.Parse(harness("""{"do":"inspect","script":"FreeDriveFlag"}""")))
            {
                if (flag.RootElement.TryGetProperty("fields", out var fields) && fields.TryGetProperty("_reached", out var reached) && reached.GetBoolean())
                    return new Outcome(vehicle, name, true, seconds, top, deadStops, FinishCelebration(harness));
            }
            var car = root.GetProperty("vehicle");
            if (car.ValueKind != JsonValueKind.Object) return new Outcome(vehicle, name, false, seconds, top, deadStops, "no vehicle");
            name = car.GetProperty("name").GetString() ?? "";
            var position = Vector(car.GetProperty("position"));
            float yaw = car.GetProperty("rotation")[1].GetSingle() * MathF.PI / 180f;
            float speed = car.GetProperty("speed").GetSingle();
            top = MathF.Max(top, speed);
            if (Flat(position - goal).Length() < 5f && MathF.Abs(speed) < 1f)
                return new Outcome(vehicle, name, false, seconds, top, deadStops, "stopped at the flag without finishing");

            speeds.Enqueue(speed);
            if (speeds.Count > 10) speeds.Dequeue();
            if (MathF.Abs(speed) < 3f && speeds.Max() >= 20f && deadStops.Count < 20)
            {
                deadStops.Add(position);
                speeds.Clear();
            }
            slowFor = MathF.Abs(speed) < 2f ? slowFor + FramesPerCommand / 60f : 0f;
            if (slowFor > 8f) return new Outcome(vehicle, name, false, seconds, top, deadStops, $"stuck at {position}");

            // The next waypoint a little ahead of the nearest one, further ahead the faster we go.
            // The nearest waypoint in a window ahead; ties go forward, past points the route doubles.
            int from = along;
            for (int k = from; k < Math.Min(route.Count, from + 25); k++)
                if (Flat(route[k] - position).Length() <= Flat(route[along] - position).Length() + 0.5f) along = k;
            float lookahead = 7f + MathF.Abs(speed) * 0.2f;
            int aim = along;
            while (aim + 1 < route.Count && Flat(route[aim] - position).Length() < lookahead) aim++;
            var forward = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
            var right = new Vector3(forward.Z, 0f, -forward.X);
            var to = Vector3.Normalize(Flat(route[aim] - position) + new Vector3(0f, 0f, 1e-4f));
            float angle = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, forward));
            float steer = Math.Clamp(angle * 2.2f, -1f, 1f);
            // Slow for what is coming: the sharpest turn of the route in the next 40 m.
            float bend = 0f;
            for (int k = along; k + 2 < route.Count && Flat(route[k] - position).Length() < 40f; k++)
            {
                var a = Flat(route[k + 1] - route[k]);
                var b = Flat(route[k + 2] - route[k + 1]);
                if (a.LengthSquared() < 1e-4f || b.LengthSquared() < 1e-4f) continue;
                bend = MathF.Max(bend, MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)));
            }
            float target = Math.Clamp(55f - bend * 180f / MathF.PI * 1.2f, 22f, 55f);
            // A point inside the turning circle is reached by slowing, not by circling it.
            if (MathF.Abs(angle) > 0.5f) target = MathF.Min(target, 16f);
            if (MathF.Abs(angle) > 1.1f) target = MathF.Min(target, 9f);
            float throttle = speed < target ? 1f : speed < target + 4f ? 0.3f : 0f;
            float brake = speed > target + 8f ? 0.6f : 0f;
            harness(string.Create(CultureInfo.InvariantCulture,
                $$"""{"do":"drive","throttle":{{throttle:F2}},"steer":{{steer:F3}},"brake":{{brake:F2}},"frames":{{FramesPerCommand}}}"""));
            seconds += FramesPerCommand / 60f;
        }
        return new Outcome(vehicle, name, false, seconds, top, deadStops, "out of time");
    }

    /// <summary>Runs out the celebration at the flag; says which screen it ends on.</summary>
    private static string FinishCelebration(Func<string, string> harness)
    {
        harness("""{"do":"advance","seconds":4}""");
        using var state = JsonDocument.Parse(harness("""{"do":"state"}"""));
        return $"then {state.RootElement.GetProperty("scene").GetString()}";
    }

    private static Vector3 Vector(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
