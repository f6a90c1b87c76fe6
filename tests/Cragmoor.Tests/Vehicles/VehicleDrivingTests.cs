/*
 * Drives a whole vehicle in a VehicleRig and checks its behaviour from outside: speed, heading,
 * gear, pedals and how far it moved. A test usually builds a rig, lets it settle on its wheels,
 * holds inputs for a number of frames through Drive and then reads the controller or the body. The
 * limits are wide, so that tuning can change without breaking them, and many tests compare two
 * runs instead of fixing a number. The helpers at the end each build their own rig, so compared
 * runs share no state.
 */
using System.Numerics;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Vehicles;

namespace Cragmoor.Tests.Vehicles;

public class VehicleDrivingTests
{
    /// <summary>
    /// Frames in one game second, as Drive counts frames: 2 * Second is 120 frames.
    /// </summary>
    private const int Second = 60;

    [Fact]
    public void Full_throttle_reaches_a_plausible_top_speed_after_a_plausible_sprint()
    {
        using var rig = new VehicleRig();
        rig.Settle();
        int to100 = rig.FramesToReach(100f);
        // Long enough to settle at the limiter, short enough to stay on the ground.
        rig.Drive(20 * Second, throttle: 1f);

        // From 300 to 720 frames. The lower limit also catches a sprint that never got there,
        // which FramesToReach reports as no positive count (see TimeTo60).
        Assert.InRange(to100 / (float)Second, 5f, 12f);
        // The limiter holds it just under the limit, and it stays pointing where it started.
        Assert.InRange(rig.Controller.SpeedKmh, 140f, 150.5f);
        // The vehicle sets off along Z, so X is its sideways drift.
        Assert.InRange(rig.Car.Position.X, -1f, 1f);
    }

    [Fact]
    public void Power_and_mass_set_the_acceleration_clearly()
    {
        // Torque for mass differs by about 3.4 times between the two (1.4 / 1200 against 0.8 /
        // 2300), so asking for a factor of 1.5 in time leaves ample room for drag and gear
        // changes.
        var quick = VehicleTuning.FourByFour();
        quick.Mass = 1200f;
        quick.TorqueCurve = Scaled(quick.TorqueCurve, 1.4f);
        var slow = VehicleTuning.FourByFour();
        slow.Mass = 2300f;
        slow.TorqueCurve = Scaled(slow.TorqueCurve, 0.8f);

        float tQuick = TimeTo60(quick), tMiddle = TimeTo60(VehicleTuning.FourByFour()), tSlow = TimeTo60(slow);

        Assert.True(tQuick < tMiddle && tMiddle < tSlow, $"0-60: quick {tQuick:F2} s, default {tMiddle:F2} s, slow {tSlow:F2} s");
        Assert.True(tSlow >= 1.5f * tQuick, $"slow {tSlow:F2} s is not 1.5 × quick {tQuick:F2} s");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Steering_turns_the_way_it_is_pushed(float steer)
    {
        var tuning = VehicleTuning.FourByFour();
        // An array of one, so that the callback which builds the scene can hand the object out to
        // the test.
        var front = new Cragmoor.Platform.Scenes.SceneObject[1];
        using var rig = new VehicleRig(tuning, extra: scene =>
        {
            // The front-left wheel's drawn object, to see it turn too.
            var car = scene.Find("Truck")!;
            // A child of the car, so its local position can be compared with the wheel's mount,
            // which is given in the car's own space.
            front[0] = scene.Create("FrontLeft visual", car);
            car.Get<VehicleController>()!.WheelVisuals = new[] { front[0] };
        });
        rig.Settle();
        rig.Drive(2 * Second, throttle: 0.5f);
        rig.Drive(Second, throttle: 0.3f, steer: steer);

        // Positive yaw is a turn to the right.
        float turned = Angles.DeltaDegrees(0f, rig.Heading);
        // The signed difference makes a heading of 330 count as -30, so one check serves both
        // directions.
        Assert.True(MathF.Sign(turned) == MathF.Sign(steer) && MathF.Abs(turned) > 20f, $"steer {steer}: heading {turned:F1}°");
        // The axle turns with the steering only; spin leaves it alone.
        var axle = Vector3.Transform(Vector3.UnitX, front[0].LocalRotation);
        // A yaw of a degrees takes the X axis to (cos a, 0, -sin a), hence the minus sign on Z to
        // get a back.
        float drawnYaw = MathF.Atan2(-axle.Z, axle.X) * Angles.RadiansToDegrees;
        Assert.True(MathF.Sign(drawnYaw) == MathF.Sign(steer), $"front wheel drawn at {drawnYaw:F1}°");
        // Drawn on its suspension: below the mount by the travel the spring is not using.
        var wheel = rig.Controller.Wheels[0];
        // With a rest length of 0.4 and a compression of 0.1, for example, the wheel is drawn 0.3
        // below its mount.
        Assert.Equal(tuning.Wheels[0].Mount.Y - (tuning.Wheels[0].RestLength - wheel.Compression), front[0].LocalPosition.Y, 3);
    }

    public enum Parking { NoInput, Handbrake, Disabled }

    /// <summary>
    /// The headings point the car along the slope in both directions, across it and diagonally,
    /// since the tyres hold it lengthways in one case and sideways in another.
    /// </summary>
    [Theory]
    [InlineData(0f, Parking.NoInput)]
    [InlineData(0f, Parking.Handbrake)]
    [InlineData(180f, Parking.NoInput)]
    [InlineData(180f, Parking.Disabled)]
    [InlineData(90f, Parking.NoInput)]
    [InlineData(90f, Parking.Handbrake)]
    [InlineData(45f, Parking.Disabled)]
    public void It_stays_put_on_a_20_degree_slope(float heading, Parking parking)
    {
        using var rig = new VehicleRig(slopeDegrees: 20f, headingDegrees: heading, enabled: parking != Parking.Disabled);
        bool handbrake = parking == Parking.Handbrake;
        // Two seconds to settle come first and are not measured; only creep after that counts.
        rig.Drive(2 * Second, handbrake: handbrake);
        var start = rig.Car.Position;
        rig.Drive(10 * Second, handbrake: handbrake);

        float moved = Vector3.Distance(start, rig.Car.Position);
        Assert.True(moved < 0.3f, $"slid {moved:F3} m");
        // Guards against a false pass in which the car stays put because it has tipped over.
        Assert.All(rig.Controller.Wheels, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void A_disabled_vehicle_ignores_input_but_sits_on_its_wheels()
    {
        using var rig = new VehicleRig(enabled: false);
        rig.Settle();
        var start = rig.Car.Position;
        rig.Drive(3 * Second, throttle: 1f, steer: 1f);

        Assert.True(Vector3.Distance(start, rig.Car.Position) < 0.05f, "a parked vehicle moved");
        // The controller itself must show no throttle; a car that merely failed to move could
        // still be straining against something.
        Assert.Equal(0f, rig.Controller.Throttle);
        Assert.All(rig.Controller.Wheels, w => Assert.True(w.IsGrounded && w.Compression > 0.05f && w.SteerAngle == 0f));
        // On its springs, not on its belly: the body's underside is well clear of the ground.
        Assert.True(rig.Car.Position.Y > 0.5f, $"root at {rig.Car.Position.Y:F2} m");

        // The same rig drives once enabled, so the stillness before came from the switch and not
        // from a broken set-up.
        rig.Controller.Enabled = true;
        rig.Drive(2 * Second, throttle: 1f);
        Assert.True(rig.Controller.SpeedKmh > 20f, "enabled again, it should drive");
    }

    [Fact]
    public void Without_driving_controls_on_screen_the_vehicle_gets_no_input()
    {
        using var rig = new VehicleRig(controls: false);
        rig.Settle();
        rig.Drive(2 * Second, throttle: 1f);
        // Speed has no sign, unlike SpeedKmh, so rolling backwards would be noticed too.
        Assert.True(rig.Controller.Speed < 0.5f, $"moving at {rig.Controller.Speed:F1} km/h");

        rig.ControlsObject.SetSwitchedOn(true);
        rig.Drive(2 * Second, throttle: 1f);
        Assert.True(rig.Controller.SpeedKmh > 20f);
    }

    [Fact]
    public void Brake_held_when_nearly_stopped_reverses_and_throttle_drives_on_again()
    {
        using var rig = new VehicleRig();
        rig.Settle();
        rig.Drive(2 * Second, throttle: 1f);
        // Long enough both to stop from two seconds of full throttle and to pick up speed in
        // reverse.
        rig.Drive(5 * Second, brake: 1f);
        Assert.Equal(Powertrain.Reverse, rig.Controller.Gear);
        Assert.True(rig.Controller.SpeedKmh < -10f, $"reversing at {rig.Controller.SpeedKmh:F1} km/h");

        rig.Drive(4 * Second, throttle: 1f);
        Assert.True(rig.Controller.Gear >= 1 && rig.Controller.SpeedKmh > 10f);
    }

    /// <summary>
    /// How the vehicle came to be moving. The cases leave the gear at odds with the direction of
    /// travel in several ways, because the pedals must go by the movement and not by the gear left
    /// in.
    /// </summary>
    public enum Before { DrivingForwards, SpunAroundAtSpeed, ReverseLeftInThenRolledForwards, ReversingThenSpunAround, Reversing, UpsideDownThenRighted }

    [Theory]
    [InlineData(Before.DrivingForwards, false)]
    [InlineData(Before.SpunAroundAtSpeed, false)]
    [InlineData(Before.ReverseLeftInThenRolledForwards, false)]
    [InlineData(Before.ReversingThenSpunAround, false)]
    [InlineData(Before.UpsideDownThenRighted, false)]
    [InlineData(Before.Reversing, true)]
    [InlineData(Before.SpunAroundAtSpeed, true)]
    public void The_held_pedal_stops_a_moving_vehicle_whatever_came_before_then_drives_its_own_way(Before before, bool throttle)
    {
        using var rig = new VehicleRig();
        rig.Settle();
        var spun = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        switch (before)
        {
            case Before.DrivingForwards:
                rig.FramesToReach(40f);
                break;
            case Before.SpunAroundAtSpeed:
                // Still sliding the way it was going, now tail first.
                rig.FramesToReach(40f);
                // Turning the body while it keeps its velocity makes a car doing 40 km/h forwards
                // do about 40 backwards, seen from its own nose.
                rig.Body.Teleport(rig.Car.Position, rig.Car.Rotation * spun, keepVelocity: true);
                break;
            case Before.ReverseLeftInThenRolledForwards:
                // Braking from a standstill puts it in reverse; it is then given 9 m/s (about 32
                // km/h) forwards with that gear still in.
                rig.Drive(Second, brake: 1f);
                rig.Body.Teleport(rig.Car.Position, rig.Car.Rotation);
                rig.Body.Velocity = rig.Car.Forward * 9f;
                break;
            case Before.Reversing:
            case Before.ReversingThenSpunAround:
                rig.Drive(4 * Second, brake: 1f);
                Assert.True(rig.Controller.SpeedKmh < -10f);
                if (before == Before.ReversingThenSpunAround) rig.Body.Teleport(rig.Car.Position, rig.Car.Rotation * spun, keepVelocity: true);
                break;
            case Before.UpsideDownThenRighted:
                rig.Drive(4 * Second, brake: 1f);
                // Lifted by a metre and rolled half a turn, so that the wheels are in the air
                // while the brake is still held.
                rig.Body.Teleport(rig.Car.Position + Vector3.UnitY, rig.Car.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI), keepVelocity: true);
                rig.Drive(Second / 2, brake: 1f);
                // Sets the rotation outright instead of adding to it: the car is upright again but
                // faces the other way, so its backward movement is now forward. The frames after
                // this let it drop.
                rig.Body.Teleport(rig.Car.Position + Vector3.UnitY, spun, keepVelocity: true);
                rig.Frames(20);
                break;
        }
        float start = rig.Controller.Speed;
        // The loop below ends at 4 km/h, so a vehicle already that slow would skip it and check
        // nothing.
        Assert.True(start > 10f, $"{before}: only {start:F1} km/h before the pedal");

        // Pedal held: while it is still moving the brakes are on and nothing drives, until it stops.
        int frames = 0;
        // Stops at walking pace, or after four seconds, so that brakes which never bite fail the
        // check below instead of looping forever.
        for (; frames < 4 * Second && rig.Controller.Speed > 4f; frames++)
        {
            // One frame at a time, so that a single frame of drive is caught. Brake and Throttle
            // on the controller are what the car applies, not what is pressed: with the throttle
            // held while it rolls backwards, Brake must be near 1 and Throttle near 0.
            rig.Drive(1, throttle: throttle ? 1f : 0f, brake: throttle ? 0f : 1f);
            Assert.True(rig.Controller.Brake > 0.9f && rig.Controller.Throttle < 0.05f,
                $"{before}: at {rig.Controller.SpeedKmh:F1} km/h in gear {rig.Controller.Gear} the pedal drives {rig.Controller.Throttle:F2}, brakes {rig.Controller.Brake:F2}");
        }
        Assert.True(rig.Controller.Speed <= 4f, $"{before}: still at {rig.Controller.SpeedKmh:F1} km/h after {frames} frames");

        // Still held, it then drives the pedal's way: the brake reverses, the throttle goes forwards.
        rig.Drive(2 * Second, throttle: throttle ? 1f : 0f, brake: throttle ? 0f : 1f);
        if (throttle) Assert.True(rig.Controller.Gear >= 1 && rig.Controller.SpeedKmh > 5f, $"{before}: {rig.Controller.SpeedKmh:F1} km/h");
        else Assert.True(rig.Controller.Gear == Powertrain.Reverse && rig.Controller.SpeedKmh < -5f, $"{before}: {rig.Controller.SpeedKmh:F1} km/h");
    }

    public enum Ground { Track, Grass, Sand, Mud, Water, MapOfMudOnTrack }

    /// <summary>
    /// Each row shares a ground with the next, so together they fix the whole order from track down
    /// to water.
    /// </summary>
    [Theory]
    [InlineData(Ground.Track, Ground.Grass)]
    [InlineData(Ground.Grass, Ground.Sand)]
    [InlineData(Ground.Sand, Ground.Mud)]
    [InlineData(Ground.Mud, Ground.Water)]
    public void Better_ground_is_faster(Ground faster, Ground slower)
    {
        float a = SpeedAfter(faster, 6 * Second), b = SpeedAfter(slower, 6 * Second);
        Assert.True(a > b + 1f, $"{faster} {a:F1} km/h, {slower} {b:F1} km/h");
    }

    [Fact]
    public void Mud_holds_a_vehicle_well_below_its_pace_on_grass()
    {
        // Mud must be a place to slow down in, not a slightly slower grass.
        float grass = SpeedAfter(Ground.Grass, 6 * Second), mud = SpeedAfter(Ground.Mud, 6 * Second);
        // If grass allows 60 km/h, mud must stay below 39.
        Assert.True(mud < grass * 0.65f, $"mud {mud:F1} km/h against grass {grass:F1} km/h");
    }

    [Fact]
    public void Mud_painted_on_a_track_collider_drives_like_mud()
    {
        float painted = SpeedAfter(Ground.MapOfMudOnTrack, 6 * Second), mud = SpeedAfter(Ground.Mud, 6 * Second);
        // Equal within 0.5 km/h: the painted kind must win completely over the collider's own, not
        // be mixed with it.
        Assert.Equal(mud, painted, 0.5f);
    }

    [Fact]
    public void The_handbrake_slides_the_rear_out_and_the_foot_brake_does_not()
    {
        float withHandbrake = BodySlipAfterTurnIn(handbrake: true), without = BodySlipAfterTurnIn(handbrake: false);
        Assert.True(withHandbrake > 12f, $"handbrake turn slid only {withHandbrake:F1}°");
        // Measured against the handbrake turn, so the test still holds if the tuning makes the car
        // looser or tighter overall.
        Assert.True(without < withHandbrake * 0.5f, $"a plain turn slid {without:F1}°, the handbrake turn {withHandbrake:F1}°");
    }

    /// <summary>
    /// The largest angle, in degrees, between where the nose points and where the body travels,
    /// over one second of full steering from 70 km/h.
    /// </summary>
    private static float BodySlipAfterTurnIn(bool handbrake)
    {
        using var rig = new VehicleRig();
        rig.Settle();
        rig.FramesToReach(70f);
        float most = 0f;
        for (int i = 0; i < Second; i++)
        {
            rig.Drive(1, throttle: 0.3f, steer: 1f, handbrake: handbrake);
            var v = rig.Body.Velocity;
            // X before Z gives 0 along Z and positive to the right, the same way round as Heading.
            // Travelling at 10 with the nose at 35 is a slip of 25.
            float travel = MathF.Atan2(v.X, v.Z) * Angles.RadiansToDegrees;
            most = MathF.Max(most, MathF.Abs(Angles.DeltaDegrees(travel, rig.Heading)));
        }
        return most;
    }

    private static float SpeedAfter(Ground ground, int frames)
    {
        var surface = ground switch
        {
            Ground.Grass => SurfaceKind.Grass,
            Ground.Sand => SurfaceKind.Sand,
            Ground.Mud => SurfaceKind.Mud,
            Ground.Water => SurfaceKind.Water,
            _ => SurfaceKind.Track,
        };
        using var rig = new VehicleRig(surface: surface);
        // The collider stays track, by the default case above; only the added map says mud. It
        // goes on before the vehicle settles, so the whole run is on it.
        if (ground == Ground.MapOfMudOnTrack) rig.Ground.Add(new PaintedGround(SurfaceKind.Mud));
        rig.Settle();
        rig.Drive(frames, throttle: 1f);
        return rig.Controller.SpeedKmh;
    }

    private static float TimeTo60(VehicleTuning tuning)
    {
        using var rig = new VehicleRig(tuning);
        rig.Settle();
        int frames = rig.FramesToReach(60f);
        Assert.True(frames > 0, "never reached 60 km/h");
        return frames / (float)Second;
    }

    /// <summary>
    /// The slopes are scaled with the values, or the curve would change shape between its keys: by
    /// 1.4, a key of 300 with slope 0.1 becomes 420 with slope 0.14. The result is a new curve, and
    /// the one passed in is left as it was.
    /// </summary>
    private static TuningCurve Scaled(TuningCurve curve, float factor)
    {
        var keys = new CurvePoint[curve.Count];
        for (int i = 0; i < keys.Length; i++)
        {
            var k = curve[i];
            keys[i] = k with { Value = k.Value * factor, SlopeIn = k.SlopeIn * factor, SlopeOut = k.SlopeOut * factor };
        }
        return new TuningCurve(keys);
    }

    /// <summary>
    /// Answers with the same kind at every point, as if the whole collider were painted over.
    /// </summary>
    private sealed class PaintedGround : Cragmoor.Platform.Scenes.Attachment, ISurfaceMap
    {
        private readonly SurfaceKind _kind;
        public PaintedGround(SurfaceKind kind) => _kind = kind;
        public SurfaceKind SurfaceAt(Vector3 worldPoint) => _kind;
    }
}
