/*
 * Drives the vehicles headless and checks speed, tipping, parking, wall dents, resets and the
 * finish in free drive. The speed and tipping tests read numbers from the benches, while the
 * slope, steering and wall tests build a bare scene through OnGround and steer it with
 * Ground.Drive. The remaining tests boot the whole game, and there the preferences must be written
 * between Boot and Start, because the starting scene picks its vehicle and mode from them. Time
 * passes only through frames of a sixtieth of a second, so a count of 60 means one second of
 * driving.
 */
using System.Numerics;
using System.Text.Json;
using Cragmoor.Bench;
using Cragmoor.Common;
using Cragmoor.Fleet;
using Cragmoor.Level;
using Cragmoor.Platform.Automation;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Input;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Vehicles;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

/// <summary>The six vehicles as the game builds them, driven headless on the fixed step.</summary>
[TakesSeconds]
public class DrivingTests
{
    /// <summary>
    /// Measuring runs a 25 second drive for each vehicle, so the result is static and lazy: the
    /// work is done once, on first use, and not when xUnit creates the class for some other test.
    /// </summary>
    private static readonly Lazy<(string name, float mass, float to60, float to100, float top, float roll)[]> Fleet =
        new(() => Enumerable.Range(1, VehicleModels.Count).Select(n => FleetBench.Measure(n, seconds: 25f)).ToArray());

    [Fact]
    public void Every_vehicle_reaches_a_plausible_speed_upright_and_the_slowest_needs_half_as_long_again()
    {
        var fleet = Fleet.Value;
        // The roll is taken as a signed difference from zero, so a vehicle leaning slightly to the
        // other side, at 355°, counts as -5 and passes instead of failing as a large angle.
        Assert.All(fleet, f =>
        {
            Assert.InRange(f.to60, 1.5f, 12f);
            Assert.InRange(f.top, 90f, 220f);
            Assert.InRange(Angles.DeltaDegrees(0f, f.roll), -10f, 10f);
        });
        // Compares the extremes of the fleet: if the quickest reaches 60 in 4 s, the slowest must
        // need at least 6 s. The message lists all the times, since the failure alone would not
        // say which vehicle moved.
        Assert.True(fleet.Max(f => f.to60) >= 1.5f * fleet.Min(f => f.to60),
            string.Join(", ", fleet.Select(f => $"{f.name} {f.to60:F2} s")));
    }

    /// <summary>
    /// All six vehicles take full lock at 60 km/h. The extra rows try vehicle 4 at 45 km/h with
    /// partial and full steering, and vehicles 1 and 6 at much higher speeds.
    /// </summary>
    [Theory]
    [InlineData(1, 1f, 60f)]
    [InlineData(2, 1f, 60f)]
    [InlineData(3, 1f, 60f)]
    [InlineData(4, 1f, 60f)]
    [InlineData(5, 1f, 60f)]
    [InlineData(6, 1f, 60f)]
    [InlineData(4, 0.6f, 45f)]
    [InlineData(4, 1f, 45f)]
    [InlineData(1, 1f, 155f)]
    [InlineData(6, 1f, 110f)]
    public void A_held_turn_on_flat_dirt_never_tips_a_vehicle_past_60_degrees(int vehicle, float steer, float kmh)
    {
        var turn = TipBench.Turn(vehicle, steer, kmh);

        // Guards the tilt check below: a vehicle that never got up to speed would stay upright and
        // prove nothing. For the 155 km/h row the turn has to begin between 154 and 161.
        Assert.InRange(turn.startKmh, kmh - 1f, kmh + 6f);
        Assert.True(turn.maxTilt < TipBench.TipDegrees, $"tilted {turn.maxTilt:F0}° (slid {turn.maxSlide:F0}°)");
    }

    /// <summary>
    /// Owns the host of a bare test scene, so disposing this ends the simulation as well.
    /// </summary>
    private sealed class Ground : IDisposable
    {
        public GameHost Host = null!;
        public SceneObject Car = null!;
        public VehicleController Controller => Car.Get<VehicleController>()!;

        /// <summary>
        /// Holds the same controls for the given number of frames, setting them again before each
        /// one, then lets go. The vehicle is not stopped afterwards, so a following call carries on
        /// from the speed reached here.
        /// </summary>
        public void Drive(float throttle, float steer, int frames, float brake = 0f, bool handbrake = false)
        {
            for (int i = 0; i < frames; i++)
            {
                Host.Vehicles.Input.Hold(throttle, brake, steer, handbrake);
                Host.RunFrame(1 / 60f);
            }
            Host.Vehicles.Input.Release();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Builds and starts a scene with one vehicle, flat by default or on a tilted grass box when a
    /// slope is given. The extra callback runs while the scene is being built, after the vehicle
    /// exists, so walls are in place before the first frame. The caller disposes the result.
    /// </summary>
    private static Ground OnGround(int vehicle, Action<Scene>? extra = null, float slopeDegrees = 0f)
    {
        var g = new Ground();
        var catalog = new SceneCatalog().Add("Ground", scene =>
        {
            if (slopeDegrees == 0f) FleetBench.ProvingGround(scene, vehicle);
            else
            {
                var slope = scene.Create("Slope");
                slope.Rotation = Angles.FromEulerDegrees(-slopeDegrees, 0f, 0f);
                slope.Add<BoxCollider>(b => { b.Size = new Vector3(60f, 1f, 60f); b.Surface = SurfaceKind.Grass; });
                var design = VehicleModels.Build(vehicle);
                var car = VehicleFactory.Build(scene, null, design);
                // The vehicle takes the slope's rotation so that its wheels meet the surface
                // together. In the position below, 0.5 is half the thickness of the box, which
                // leads from its centre to its top, and 0.05 leaves a small gap to settle through.
                car.Rotation = slope.Rotation;
                // Set down on its wheels, as a driver would have parked it.
                car.Position = slope.Position + slope.Up * (0.5f + design.Handling.GroundClearance + 0.05f);
                scene.Create("Controls").Add<DrivingControls>();
            }
            extra?.Invoke(scene);
        });
        g.Host = Hosts.Test(catalog);
        g.Host.Start();
        g.Car = g.Host.Scenes.FirstTagged(Tags.Player)!;
        // A second and a half for the suspension to come to rest. Without it, the settling would
        // be counted as sliding or turning by the tests that compare positions and headings.
        for (int i = 0; i < 90; i++) g.Host.RunFrame(1 / 60f);
        return g;
    }

    /// <summary>
    /// The turn is measured after three seconds straight ahead, so the vehicle is already rolling
    /// when the steering goes over.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(6)]
    public void Steering_right_turns_right_and_a_parked_vehicle_holds_on_a_20_degree_slope(int vehicle)
    {
        using (var g = OnGround(vehicle))
        {
            g.Drive(0.6f, 0f, 180);
            float before = Angles.ToEulerDegrees(g.Car.Rotation).Y;
            g.Drive(0.4f, 1f, 120);
            float turned = Angles.DeltaDegrees(before, Angles.ToEulerDegrees(g.Car.Rotation).Y);
            // A right turn raises the yaw. The upper bound stays under 180 because the signed
            // difference wraps there: a turn of 200° would read as -160 and look like a turn to
            // the left.
            Assert.InRange(turned, 15f, 179f);
        }
        using (var g = OnGround(vehicle, slopeDegrees: 20f))
        {
            var rested = g.Car.Position;
            // Ten seconds with no throttle, brake or handbrake, so the vehicle has to hold by
            // itself.
            g.Drive(0f, 0f, 600);
            Assert.True(Vector3.Distance(rested, g.Car.Position) < 0.3f, $"slid {Vector3.Distance(rested, g.Car.Position):F2} m");
        }
    }

    [Theory]
    [InlineData("Untagged", true)]
    [InlineData("Concrete", false)]
    public void Driving_into_a_wall_dents_the_front_of_the_body_unless_the_wall_is_concrete(string tag, bool dents)
    {
        // The wall is centred 40 units ahead and is 1 thick, so its near face stands at 39.5. Only
        // the tag differs between the two cases.
        using var g = OnGround(1, scene =>
        {
            var wall = scene.Create("Wall");
            wall.Tag = tag;
            wall.Position = new Vector3(0f, 1.5f, 40f);
            wall.Add<BoxCollider>(b => b.Size = new Vector3(20f, 3f, 1f));
        });
        var body = g.Car.Child(VehicleDesign.BodyChild).Get<MeshView>()!;
        g.Host.RunFrame(1 / 60f);
        // A copy, because dents written into the same array would otherwise change the reference
        // too and the distances would all come out as zero.
        var original = (Vector3[])body.Mesh!.Positions.Clone();
        g.Drive(1f, 0f, 240);

        var mesh = body.Mesh!;
        float front = 0f, back = 0f;
        float midZ = mesh.BoundsCenter.Z;
        for (int i = 0; i < original.Length; i++)
        {
            float moved = Vector3.Distance(original[i], mesh.Positions[i]);
            // Vertices are sorted into front and back by where they were before the crash, so one
            // pushed backwards past the middle still counts as front. The largest movement on
            // either side is kept.
            if (original[i].Z > midZ) front = MathF.Max(front, moved); else back = MathF.Max(back, moved);
        }
        // With a front dent of 0.2, the back may have moved by less than 0.1. For concrete, both
        // maxima are at least zero, so a sum of zero means that no vertex moved.
        if (dents)
        {
            Assert.True(front > 0.05f, $"front moved {front:F3}");
            Assert.True(back < front * 0.5f, $"back moved {back:F3}, front {front:F3}");
        }
        else Assert.Equal(0f, front + back);
    }

    [Fact]
    public void FreeMode_drives_the_chosen_vehicle_from_its_start_and_reset_lifts_it_three_units()
    {
        var catalog = CragmoorGame.CreateCatalog();
        using var host = Hosts.Test(catalog);
        CragmoorGame.Boot(host);
        host.Prefs.WriteInt(SaveKeys.Vehicle, 4);
        host.Start(SceneNames.FreeMode);
        var session = new AutomationSession(new HeadlessDriver(host), TextWriter.Null);
        session.Extend(new VehicleAutomation(host));
        // Sends one JSON command to the session and parses the reply, so the test drives the game
        // through the same text interface as an automation script.
        JsonElement Run(string line) => JsonDocument.Parse(session.Execute(line)).RootElement;

        Run("""{"do":"advance","frames":60}""");
        var vehicle = Run("""{"do":"state"}""").GetProperty("vehicle");
        Assert.Equal(VehicleModels.Build(4).Name, vehicle.GetProperty("name").GetString());
        var manager = host.Scenes.Find<FreeModeGameManager>()!;
        Assert.True(Vector3.Distance(manager.levelstart!.Position, manager.target!.Position) < 1.5f);

        var effect = manager.target!.Child(SpeedEffect.EffectChild);
        Assert.False(effect.IsSwitchedOn);
        var drive = Run("""{"do":"drive","throttle":1,"frames":240}""");
        Assert.InRange(drive.GetProperty("speed").GetSingle(), 30f, 200f);
        // The effect must agree with the speed on either side of 60 km/h, since the range above
        // accepts a vehicle that is still slower than that.
        Assert.Equal(drive.GetProperty("speed").GetSingle() > 60f, effect.IsSwitchedOn);
        var readout = host.Scenes.Active.Find("SpeedCard")!.Get<SpeedReadout>()!.label!;
        Assert.Matches(@"^\d+ km/h$", readout.Text);

        // Held on, the brake stops it and then reverses, and the readout says so.
        Run("""{"do":"drive","brake":1,"frames":240}""");
        Assert.Matches(@"^R \d+ km/h$", readout.Text);
        float y = manager.target.Position.Y;
        Run("""{"do":"call","script":"FreeModeGameManager","method":"ResetCar1"}""");
        Run("""{"do":"advance","frames":1}""");
        // The lift is 3 units. The lower bound leaves room for the fall during the one frame that
        // runs after the reset.
        Assert.InRange(manager.target.Position.Y - y, 2.9f, 3.05f);

        var follow = manager.smoothFollowScript!;
        var views = new List<(float, float)>();
        for (int i = 0; i < 3; i++)
        {
            Assert.True(Run("""{"do":"press","handler":"FreeModeGameManager.switchCameraFunction"}""").GetProperty("ok").GetBoolean());
            Run("""{"do":"advance","frames":1}""");
            views.Add((follow.distance, follow.height));
        }
        // The second press repeats the first pair because it switches to the dashboard camera and
        // leaves the chase camera's distance and height alone. The third returns to the far chase
        // view.
        Assert.Equal(new[] { (5.2f, 5.82f), (5.2f, 5.82f), (8.18f, 4.62f) }, views);

        // The back key pauses and resumes.
        Run("""{"do":"key","key":"Escape","frames":1}""");
        Run("""{"do":"advance","frames":2}""");
        Assert.Equal((true, 0f), (manager.isPause, host.Clock.Scale));
        Run("""{"do":"key","key":"Escape","frames":1}""");
        Run("""{"do":"advance","frames":2}""");
        Assert.Equal((false, 1f), (manager.isPause, host.Clock.Scale));
    }

    /// <summary>
    /// Free drive is tried with the whole fleet, a level only with vehicles 1, 4 and 6.
    /// </summary>
    public static TheoryData<string, int> ResetScenes()
    {
        var cases = new TheoryData<string, int>();
        for (int vehicle = 1; vehicle <= VehicleModels.Count; vehicle++) cases.Add(SceneNames.FreeMode, vehicle);
        foreach (int vehicle in new[] { 1, 4, 6 }) cases.Add(SceneNames.GamePlay, vehicle);
        return cases;
    }

    [Theory]
    [MemberData(nameof(ResetScenes))]
    public void Reset_rights_a_vehicle_from_its_roof_facing_the_same_way_and_it_drives_away(string scene, int vehicle)
    {
        using var host = Hosts.Test(CragmoorGame.CreateCatalog());
        CragmoorGame.Boot(host);
        host.Prefs.WriteInt(SaveKeys.Vehicle, vehicle);
        host.Prefs.WriteInt(SaveKeys.ModeSelect, GameManagerScript.NormalMode);
        host.Prefs.WriteInt(SaveKeys.Level, 1);
        host.Prefs.WriteInt(SaveKeys.Info, 1);
        host.Start(scene);
        void Frames(int n, float throttle = 0f)
        {
            for (int i = 0; i < n; i++)
            {
                host.Vehicles.Input.Hold(throttle, 0f, 0f, false);
                host.RunFrame(1 / 60f);
            }
            host.Vehicles.Input.Release();
        }
        // On a level the Reset button comes with the other controls, after "GO".
        Frames(scene == SceneNames.GamePlay ? 270 : 60);
        var car = host.Vehicles.Active!.Owner;
        // Taken before the vehicle is turned over, as the direction it must face again after the
        // reset.
        float heading = Angles.ToEulerDegrees(car.Rotation).Y;
        // Onto its roof where it stands, turned about its own length.
        car.Get<RigidBody>()!.Teleport(car.Position + new Vector3(0f, 2f, 0f), car.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        Frames(180);
        // Confirms the setup: if the vehicle had rolled back onto its wheels by itself, the reset
        // check would pass without a reset.
        Assert.True(TipBench.Tilt(car.Rotation) > 120f, $"not on its roof: tilted {TipBench.Tilt(car.Rotation):F0}°");

        // The scene's own Reset button, held as a finger holds it.
        string handler = scene == SceneNames.GamePlay ? "GameManagerScript.ResetCar1" : "FreeModeGameManager.ResetCar1";
        var reset = host.Ui.FindControl(handler, null) ?? throw new InvalidOperationException($"no control for {handler}");
        host.Input.AddPointerEvent(new PointerEvent(PointerAction.Down, reset.ScreenRect.Center));
        // The pointer stays down for three frames before it is lifted, then two and a half seconds
        // let the vehicle drop and settle.
        Frames(3);
        host.Input.AddPointerEvent(new PointerEvent(PointerAction.Up, reset.ScreenRect.Center));
        Frames(150);
        Assert.True(TipBench.Tilt(car.Rotation) < 20f, $"still tilted {TipBench.Tilt(car.Rotation):F0}° after the reset");
        Assert.InRange(Angles.DeltaDegrees(heading, Angles.ToEulerDegrees(car.Rotation).Y), -15f, 15f);
        var rested = car.Position;
        Frames(180, throttle: 1f);
        Assert.True(host.Vehicles.Active!.SpeedKmh > 15f && Vector3.Distance(rested, car.Position) > 5f,
            $"after the reset: {host.Vehicles.Active.SpeedKmh:F1} km/h, moved {Vector3.Distance(rested, car.Position):F1} m");
    }

    [Fact]
    public void Reaching_the_flag_completes_free_drive_with_no_stale_time()
    {
        using var host = Hosts.Test(CragmoorGame.CreateCatalog());
        CragmoorGame.Boot(host);
        host.Prefs.WriteInt(SaveKeys.Vehicle, 3);
        // A leftover from an earlier run. The stored time must end up as 0, so a finish that
        // failed to overwrite it would show 77.
        host.Prefs.WriteInt(SaveKeys.Time, 77);
        host.Start(SceneNames.FreeMode);
        for (int i = 0; i < 30; i++) host.RunFrame(1 / 60f);
        var flag = host.Scenes.Active.Find("GoalFlag")!;
        var car = host.Vehicles.Active!.Owner.Get<RigidBody>()!;
        car.Teleport(flag.Position + new Vector3(0f, 1.5f, 0f), Quaternion.Identity);
        for (int i = 0; i < 10; i++) host.RunFrame(1 / 60f);
        // A short celebration first: the banner with the time, then the result screen.
        Assert.Equal(SceneNames.FreeMode, host.Scenes.Active.Name);
        var party = host.Scenes.Active.Find("Celebration")!;
        Assert.True(party.IsSwitchedOn);
        Assert.StartsWith("Reached in 0:0", party.FindChild("Time")!.Get<Cragmoor.Platform.Ui.UiLabel>()!.Text);
        // Stops as soon as the scene changes and gives up after five seconds, so a celebration
        // that never ends fails at the next assertion instead of hanging.
        for (int i = 0; i < 300 && host.Scenes.Active.Name == SceneNames.FreeMode; i++) host.RunFrame(1 / 60f);
        Assert.Equal(SceneNames.GameOver, host.Scenes.Active.Name);
        Assert.Equal((150, 0, "LevelComplete"),
            (host.Prefs.ReadInt(SaveKeys.Earning), host.Prefs.ReadInt(SaveKeys.Time), host.Prefs.ReadString(SaveKeys.GameOver)));
    }
}
