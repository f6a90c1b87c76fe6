/*
 * Drives the active vehicle for an automation command and reports how the drive went. TryExecute
 * turns the seconds into frames and runs them in steps of up to six. Before each step Steer works
 * out pedals and steering from the vehicle's place on the route, and the input is held just while
 * that step runs. RouteOf samples the course into points, SteerToward turns a point into a wheel
 * position, and Target serves the report alone. Progress and the stuck counters live in fields, so
 * a later command in the same scene carries on from them.
 */
using System.Numerics;
using System.Text.Json;
using Cragmoor.Level;
using Cragmoor.Platform.Automation;
using Cragmoor.World;

namespace Cragmoor.Courses;

/// <summary>
/// The course bot, <c>{"do":"autodrive","seconds":S}</c>: drives the active vehicle along its course's legs
/// through the player's driving input and the reset button only, and runs the frames as they are while the
/// driving controls are hidden (countdown, pause, a crash, after the finish). Stops early on a scene change.
/// </summary>
public sealed class CourseBot : IAutomationExtension
{
    private const int FramesPerStep = 6;
    private const float MaxSeconds = 3600f;
    private const float RouteStep = 3f;

    private readonly GameHost _host;
    private readonly Dictionary<int, Vector3[]> _routes = new();
    private Scene? _scene;
    private int _level;
    /// <summary>
    /// Index of the route point reached. It moves only forward until the level or scene changes, so
    /// a course that passes near itself cannot pull the bot back to an earlier stretch.
    /// </summary>
    private int _along;
    private float _slowFor;
    private float _reverseFor;
    private int _stuckTimes;
    private Vector3 _stuckAt;
    private int _resets;

    public CourseBot(GameHost host) => _host = host;

    public void WriteState(Utf8JsonWriter writer) { }

    public string? TryExecute(string verb, JsonElement command, AutomationSession session)
    {
        if (verb != "autodrive") return null;
        float seconds = 1f;
        // A missing or null value leaves the default of one second; any other value must pass the
        // range check.
        if (command.TryGetProperty("seconds", out var s) && s.ValueKind != JsonValueKind.Null)
        {
            if (s.ValueKind != JsonValueKind.Number || !s.TryGetSingle(out seconds) || !float.IsFinite(seconds) || seconds <= 0f || seconds > MaxSeconds)
                return AutomationSession.Error($"autodrive: \"seconds\" must be a number above 0 and up to {MaxSeconds}");
        }
        // With a fixed step of 0.02 s, for example, 1.5 s gives 75 frames; a time shorter than a
        // step still runs one.
        int frames = Math.Max(1, (int)MathF.Round(seconds / (float)_host.Options.FixedStep));
        var start = _host.Scenes.Active;
        if (start != _scene) Restart(start);
        int ran = 0;
        string? stopped = null;
        var input = _host.Vehicles.Input;
        while (ran < frames)
        {
            if (_host.Scenes.Active != start) { stopped = "scene changed"; break; }
            int step = Math.Min(FramesPerStep, frames - ran);
            if (!Steer(step, out float throttle, out float brake, out float steer))
            {
                // Frames with nothing to drive count toward the total, so a countdown uses up part
                // of the seconds asked for.
                int idle = session.RunFrames(step);
                ran += idle;
                if (idle < step) { stopped = "run ended"; break; }
                continue;
            }
            input.Hold(throttle, brake, steer, false);
            int done;
            // Released in finally, so an exception while the frames run cannot leave the pedals
            // held.
            try { done = session.RunFrames(step); }
            finally { input.Release(); }
            ran += done;
            if (done < step) { stopped = "run ended"; break; }
        }
        // The loop looks at the scene before a step, so a change during the last step is caught
        // here.
        if (stopped is null && _host.Scenes.Active != start) stopped = "scene changed";
        var active = _host.Vehicles.Active;
        string? target = _host.Scenes.Active == start ? Target()?.Name : null;
        return AutomationSession.Answer(w =>
        {
            w.WriteNumber("frames", ran);
            w.WritePropertyName("speed");
            if (active is null) w.WriteNullValue();
            else if (float.IsFinite(active.SpeedKmh)) w.WriteNumberValue(MathF.Round(active.SpeedKmh, 2));
            else w.WriteNullValue();
            if (target is null) w.WriteNull("target");
            else w.WriteString("target", target);
            w.WriteNumber("resets", _resets);
            if (stopped is null) w.WriteNull("stopped");
            else w.WriteString("stopped", stopped);
        });
    }

    /// <summary>
    /// The position in _stuckAt can stay: with the count at zero, the next standstill counts as the
    /// first wherever it happens. Routes stay too, as they are keyed by level number.
    /// </summary>
    private void Restart(Scene scene)
    {
        _scene = scene;
        _level = 0;
        _along = 0;
        _slowFor = 0f;
        _reverseFor = 0f;
        _stuckTimes = 0;
        _resets = 0;
    }

    /// <summary>The next live checkpoint of the level being played, or its finish once that is on.</summary>
    private SceneObject? Target()
    {
        var m = GameManagerScript.instance(_host.Context);
        if (m is null || m.levelpref < 1 || m.levelpref > m.levels.Length) return null;
        var level = m.levels[m.levelpref - 1];
        foreach (var gate in level.checkPoints)
            if (gate is { IsLive: true }) return gate;
        return level.EndPoint is { IsLive: true } end ? end : null;
    }

    /// <summary>This step's input, or false while there is nothing to drive.</summary>
    private bool Steer(int frames, out float throttle, out float brake, out float steer)
    {
        throttle = brake = steer = 0f;
        var m = GameManagerScript.instance(_host.Context);
        var vehicle = _host.Vehicles.Active;
        // Returning here leaves the stuck timer untouched, so waiting through a pause or countdown
        // is not taken for being stuck.
        if (m is null || vehicle is null || m.controls is not { IsLive: true } || m.isPause || m.gameOver) return false;
        if (m.levelpref != _level)
        {
            _level = m.levelpref;
            _along = 0;
        }
        var route = RouteOf(_level);
        if (route.Length < 2) return false;
        float dt = frames * (float)_host.Options.FixedStep;
        var car = vehicle.Owner;
        var position = car.Position;
        float speed = vehicle.SpeedKmh;

        // Stuck: back out with the wheel the other way; stuck again where it was, the reset button.
        if (_reverseFor > 0f)
        {
            _reverseFor -= dt;
            brake = 1f;
            steer = -SteerToward(car, route[Math.Min(_along + 4, route.Length - 1)]);
            return true;
        }
        // One step at 3 km/h or more clears the timer, so only an unbroken standstill of over 2.5
        // s counts.
        _slowFor = MathF.Abs(speed) < 3f ? _slowFor + dt : 0f;
        if (_slowFor > 2.5f)
        {
            _slowFor = 0f;
            // A standstill within 8 units of the last one adds to the count; one farther off
            // starts again at 1.
            _stuckTimes = Vector3.Distance(position, _stuckAt) < 8f ? _stuckTimes + 1 : 1;
            _stuckAt = position;
            // The third standstill at one place resets, and so does a first one if the car leans
            // more than about 73 degrees, where backing out would not help.
            if (_stuckTimes >= 3 || car.Up.Y < 0.3f)
            {
                m.ResetCar1();
                _resets++;
                _stuckTimes = 0;
                return true;
            }
            _reverseFor = 1.6f;
            return true;
        }

        // Pure pursuit of a point ahead of the nearest route point in a window ahead.
        int from = _along;
        // The search covers 40 points, about 120 units. The slack of 0.5 favours points farther
        // on: from distance 5.0 a next point at 5.4 is taken, and one at 6.0 after it is not,
        // being over 5.9.
        for (int k = from; k < Math.Min(route.Length, from + 40); k++)
            if (Flat(route[k] - position).Length() <= Flat(route[_along] - position).Length() + 0.5f) _along = k;
        // The aim moves out with speed, which steadies the steering: 7 units at rest, 19 at 60
        // km/h. The walk below ends at the first point that far away, or at the last one.
        float lookahead = 7f + MathF.Abs(speed) * 0.2f;
        int aim = _along;
        while (aim + 1 < route.Length && Flat(route[aim] - position).Length() < lookahead) aim++;
        steer = SteerToward(car, route[aim]);
        float angle = steer / 2.2f;
        float bend = 0f;
        // Finds the sharpest turn between neighbouring segments over the next 14 points, about 42
        // units, so braking starts before the bend. Segments of almost no length have no direction
        // and are skipped.
        for (int k = _along; k + 2 < route.Length && k < _along + 14; k++)
        {
            var a = Flat(route[k + 1] - route[k]);
            var b = Flat(route[k + 2] - route[k + 1]);
            if (a.LengthSquared() < 1e-4f || b.LengthSquared() < 1e-4f) continue;
            bend = MathF.Max(bend, MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)));
        }
        // Each degree of bend takes 1.4 km/h off 60: a 20 degree bend gives 32, and from about 27
        // degrees on the floor of 22 holds.
        float target = Math.Clamp(60f - bend * 180f / MathF.PI * 1.4f, 22f, 60f);
        if (MathF.Abs(angle) > 0.5f) target = MathF.Min(target, 16f);
        if (MathF.Abs(angle) > 1.1f) target = MathF.Min(target, 9f);
        // With a target of 32: full throttle below 32, a light 0.3 up to 36, coasting up to 40,
        // and braking above that.
        throttle = speed < target ? 1f : speed < target + 4f ? 0.3f : 0f;
        brake = speed > target + 8f ? 0.6f : 0f;
        return true;
    }

    /// <summary>Steering toward a point, -1 to 1, from the angle off the vehicle's heading.</summary>
    private static float SteerToward(SceneObject car, Vector3 point)
    {
        var forward = Flat(car.Forward);
        // A car standing on its nose or tail has no flat heading to normalize, so the wheel stays
        // straight.
        if (forward.LengthSquared() < 1e-4f) return 0f;
        forward = Vector3.Normalize(forward);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        // The tiny offset keeps the vector from being zero when the point lies right at the car,
        // where normalizing would give NaN.
        var to = Vector3.Normalize(Flat(point - car.Position) + new Vector3(0f, 0f, 1e-4f));
        float angle = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, forward));
        // Positive is to the right. Full lock is reached at 1 / 2.2 = 0.45 radians, about 26
        // degrees off the heading.
        return Math.Clamp(angle * 2.2f, -1f, 1f);
    }

    /// <summary>
    /// Builds a level's route on first use and keeps it for the bot's lifetime.
    /// </summary>
    private Vector3[] RouteOf(int level)
    {
        if (_routes.TryGetValue(level, out var route)) return route;
        var course = OffroadWorld.Shared().Routes.ForLevel(level);
        // A course of 100 units gives 35 points: 34 from 0 to 99, and one more beyond the finish.
        int n = (int)(course.Length / RouteStep) + 2;
        route = new Vector3[n];
        for (int i = 0; i < n; i++) route[i] = course.PoseAt(MathF.Min(i * RouteStep, course.Length) + (i == n - 1 ? 12f : 0f)).Position;
        // Past the flag a little, so the finish is driven through rather than stopped at.
        var last = course.Finish;
        route[n - 1] = last.Position + last.Forward * 12f;
        _routes[level] = route;
        return route;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
