/*
 * Checks the cameras that follow a vehicle, along with the per-layer draw distances. Most tests
 * use Build, which makes two bare objects as vehicles and a camera, stores the chosen vehicle
 * number and starts the host. They then move or turn the target and let frames run. The follow is
 * smoothed over time, so a resting place is only checked after 600 frames, or ten seconds, while
 * the turning tests also look at the frames on the way.
 */
using System.Numerics;
using Cragmoor.Common;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Scenes;
using Cragmoor.Vehicle;

namespace Cragmoor.Tests.Game;

public class FollowCameraTests
{
    private sealed class Rig : IDisposable
    {
        public GameHost Host = null!;
        public SceneObject Target = null!;
        public SmoothFollowCamera Camera = null!;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Host.RunFrame(1 / 60f);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Target is the object the test expects to be followed: the second for vehicle 2, the first
    /// for any other number, even one outside the list. Target and Camera are filled in while the
    /// scene is built, and the vehicle number is written before Start so that the camera finds it.
    /// </summary>
    private static Rig Build(int vehicle = 1)
    {
        var rig = new Rig();
        var catalog = new SceneCatalog().Add("Follow", scene =>
        {
            var a = scene.Create("car1");
            var b = scene.Create("car2");
            rig.Target = vehicle == 2 ? b : a;
            rig.Camera = scene.Create("camera").Add<SmoothFollowCamera>(c => c.vehicles = new SceneObject?[] { a, b });
        });
        rig.Host = Hosts.Test(catalog);
        rig.Host.Prefs.WriteInt(SaveKeys.Vehicle, vehicle);
        rig.Host.Start();
        return rig;
    }

    /// <summary>
    /// The tolerance applies to the length of the whole difference, not to each coordinate.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_rig_settles_behind_and_above_a_still_target_and_looks_at_its_roof()
    {
        using var rig = Build(vehicle: 2);
        rig.Frames(600);
        Assert.Same(rig.Target, rig.Camera.target);
        // The default place is 6 behind and 1.5 above the target.
        Near(new Vector3(0, 1.5f, -6), rig.Camera.Owner.Position);
        // Roof height over the target's origin: 1.2 m.
        Near(Vector3.Normalize(new Vector3(0, -0.3f, 6)), rig.Camera.Owner.Forward);
    }

    [Theory]
    [InlineData(8.18f, 4.62f, false)]
    [InlineData(5.2f, 5.82f, false)]
    [InlineData(8.18f, 4.62f, true)]
    [InlineData(5.2f, 5.82f, true)]
    public void The_rig_keeps_its_place_unless_a_wall_is_in_the_way_and_never_looks_down_steeper_than_28_degrees(float distance, float height, bool wall)
    {
        SmoothFollowCamera? camera = null;
        var catalog = new SceneCatalog().Add("Follow", scene =>
        {
            var car = scene.Create("car1");
            camera = scene.Create("camera").Add<SmoothFollowCamera>(c => { c.vehicles = new SceneObject?[] { car }; c.distance = distance; c.height = height; });
            if (!wall) return;
            var w = scene.Create("wall");
            // The wall is 0.4 thick, so its face on the vehicle's side is at -2.8, and both
            // distances would put the camera behind it. It reaches 10 up, so the camera cannot see
            // over it. With a clearance of 0.3 the camera has to stay in front of -2.5.
            w.Position = new Vector3(0f, 0f, -3f);
            w.Add<BoxCollider>(b => b.Size = new Vector3(10f, 20f, 0.4f));
        });
        using var host = Hosts.Test(catalog);
        host.Prefs.WriteInt(SaveKeys.Vehicle, 1);
        host.Start();
        for (int i = 0; i < 600; i++) host.RunFrame(1 / 60f);

        var at = camera!.Owner.Position;
        if (wall) Assert.True(at.Z > -3f + 0.2f + 0.3f, $"the rig stays clear in front of the wall, at {at}");
        else Near(new Vector3(0f, height, -distance), at);
        // The downward angle comes from the height part of the forward direction. Aiming at a roof
        // 1.2 high from 5.82 up and 5.2 back would need about 42°, so the limit takes effect
        // there, while 4.62 up and 8.18 back needs only about 23°. The extra 0.01 is for rounding.
        float down = -MathF.Asin(camera.Owner.Forward.Y) * Angles.RadiansToDegrees;
        Assert.InRange(down, 0f, 28.01f);
        // Looking along its heading, not off to a side.
        Assert.True(MathF.Abs(camera.Owner.Forward.X) < 1e-3f && camera.Owner.Forward.Z > 0.85f, $"forward {camera.Owner.Forward}");
    }

    [Fact]
    public void A_turn_from_350_to_10_degrees_goes_through_north_not_round_the_back()
    {
        using var rig = Build();
        // The camera settles at 350° first, so the turn that follows is 20° the short way and 340°
        // the long way.
        rig.Target.Rotation = Angles.FromEulerDegrees(0, 350, 0);
        rig.Frames(600);
        rig.Target.Rotation = Angles.FromEulerDegrees(0, 10, 0);
        var seen = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            rig.Frames(1);
            float yaw = Angles.ToEulerDegrees(rig.Camera.Owner.Rotation).Y;
            seen.Add(Angles.DeltaDegrees(0, yaw));
        }
        // Signed angles put 350° at -10, so the short way stays between -10 and 10, while the long
        // way would pass through 180. After 120 frames only 0.95^120 of the 20° is left, about
        // 0.04°, which rounds to the expected 10.0.
        Assert.All(seen, d => Assert.InRange(d, -10.5f, 10.5f));
        Assert.Equal(10f, seen[^1], 1);
    }

    [Theory]
    [InlineData(false, 90f * 0.6415f)]  // 1 - (1 - 3/60)^20 of the turn in a third of a second
    [InlineData(true, 90f * 0.3973f)]   // half the rate: 1 - (1 - 1.5/60)^20
    public void With_reduced_camera_motion_the_rig_turns_after_its_target_more_gently(bool reduced, float yawAfter20Frames)
    {
        using var rig = Build();
        PlayerSettings.For(rig.Host.Context).SetReducedMotion(reduced);
        rig.Frames(600);
        rig.Target.Rotation = Angles.FromEulerDegrees(0, 90, 0);

        rig.Frames(20);
        // Compared in whole degrees: 57.7 rounds to 58 at the normal rate and 35.8 to 36 at the
        // reduced one. The longer run below shows that the gentler turn still arrives.
        Assert.Equal(yawAfter20Frames, Angles.ToEulerDegrees(rig.Camera.Owner.Rotation).Y, 0);
        rig.Frames(600);
        Assert.Equal(90f, Angles.ToEulerDegrees(rig.Camera.Owner.Rotation).Y, 1);
    }

    [Fact]
    public void At_time_scale_zero_heading_and_height_hold_but_the_rig_keeps_its_distance()
    {
        using var rig = Build();
        rig.Frames(600);
        rig.Host.Clock.Scale = 0f;
        rig.Target.Position = new Vector3(4, 2, 0);
        rig.Target.Rotation = Angles.FromEulerDegrees(0, 90, 0);
        rig.Frames(30);
        // The camera stays 6 behind along its old heading, which gives x = 4 and z = -6, and keeps
        // its old height of 1.5. Had it followed the turn and the rise as well, it would stand at
        // (-2, 3.5, 0).
        Near(new Vector3(4, 1.5f, -6), rig.Camera.Owner.Position);
    }

    [Fact]
    public void ResetCar1_lifts_the_rig_onto_the_target_and_a_bad_vehicle_falls_back_to_the_first()
    {
        // The list holds two vehicles, so 9 matches neither.
        using var rig = Build(vehicle: 9);
        rig.Frames(1);
        Assert.Equal("car1", rig.Camera.target!.Name);
        rig.Target.Position = new Vector3(5, 2, 7);
        rig.Camera.ResetCar1();
        // The reset puts the camera straight over the target and 3 up, from 2 to 5. No frame runs
        // in between, because the next one would already start moving it back to its following
        // place.
        Near(new Vector3(5, 5, 7), rig.Camera.Owner.Position);
    }

    [Fact]
    public void Culling_keeps_the_last_entry_per_layer_and_skips_bad_layers()
    {
        CameraView? camera = null;
        var catalog = new SceneCatalog().Add("Cull", scene =>
        {
            var o = scene.Create("cam");
            camera = o.Add<CameraView>();
            // Layers run from 0 to 31, so 32 and -1 lie just outside at either end. Layer 8
            // appears twice to show that the later 90 replaces 150, and the layers not listed stay
            // at zero.
            o.Add<DistanceCameraCulling>(c => c.layers = new()
            {
                new DistanceCullLayerData(8, 150), new DistanceCullLayerData(8, 90),
                new DistanceCullLayerData(32, 10), new DistanceCullLayerData(-1, 10), new DistanceCullLayerData(3, 40),
            });
        });
        using var host = Hosts.Test(catalog);
        host.Start();
        host.RunFrame(1 / 60f);
        var expected = new float[32];
        expected[8] = 90;
        expected[3] = 40;
        Assert.Equal(expected, camera!.DrawDistanceByLayer);
    }

    [Fact]
    public void Switching_rigs_start_on_their_first_target_and_ignore_ids_outside_the_list()
    {
        SmoothFollowVehicles? rig = null;
        SmoothFollowArrow? arrow = null;
        SceneObject[] targets = null!;
        var catalog = new SceneCatalog().Add("Switch", scene =>
        {
            targets = new[] { scene.Create("t1"), scene.Create("t2") };
            rig = scene.Create("rig").Add<SmoothFollowVehicles>(r => r.cameraTaget = targets);
            arrow = scene.Create("arrow").Add<SmoothFollowArrow>(r => r.cameraTargets = targets);
        });
        using var host = Hosts.Test(catalog);
        host.Start();
        host.RunFrame(1 / 60f);
        Assert.Same(targets[0], rig!.target);
        Assert.Same(targets[0], arrow!.CameraTarget);
        // Ids count from 1, so 2 selects the second target. The 3 and the 0 that follow fall just
        // past either end of the list and must leave that choice as it is.
        rig.SwitchCameraTarget(2);
        arrow.SwitchTarget(2);
        rig.SwitchCameraTarget(3);
        arrow.SwitchTarget(0);
        Assert.Same(targets[1], rig.target);
        Assert.Same(targets[1], arrow.target);
    }
}
