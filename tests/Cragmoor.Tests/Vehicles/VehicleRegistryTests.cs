/*
 * Checks which controllers the host's vehicle set lists as live and which one it names active, as
 * controllers are enabled, switched off, destroyed, removed or retagged. Each test builds a
 * VehicleRig, whose scene already holds an enabled, Player-tagged Truck, and may add more vehicles
 * through the extra callback. Frames are stepped first so the scene is up, then the set is read
 * through Host.Vehicles. LiveWalker reads the same set from inside a frame and leaves its findings
 * in fields for the test to assert.
 */
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Vehicles;

namespace Cragmoor.Tests.Vehicles;

public class VehicleRegistryTests
{
    [Fact]
    public void The_active_vehicle_is_the_last_enabled_live_player_vehicle()
    {
        // Assigned inside the scene callback, so they hold null until the rig has built its scene.
        VehicleController second = null!, untagged = null!;
        SceneObject secondObject = null!;
        using var rig = new VehicleRig(extra: scene =>
        {
            secondObject = scene.Create("Buggy");
            secondObject.Tag = VehicleController.PlayerTag;
            secondObject.LocalPosition = new System.Numerics.Vector3(10f, 0.72f, 0f);
            secondObject.Add<RigidBody>();
            secondObject.Add<BoxCollider>(c => c.Size = new System.Numerics.Vector3(1.8f, 0.7f, 4.2f));
            second = secondObject.Add<VehicleController>(v => v.Enabled = false);
            var other = scene.Create("Tractor");
            other.LocalPosition = new System.Numerics.Vector3(-10f, 0.72f, 0f);
            other.Add<RigidBody>();
            other.Add<BoxCollider>(c => c.Size = new System.Numerics.Vector3(1.8f, 0.7f, 4.2f));
            // Enabled but given no player tag, so it counts as live and must not become active,
            // although it is added last.
            untagged = other.Add<VehicleController>();
        });
        var vehicles = rig.Host.Vehicles;
        rig.Frames(2);
        var first = rig.Controller;
        // A controller added disabled is still a live (parked) vehicle; only enabled player ones can be active.
        Assert.Equal(3, vehicles.Live.Count);
        Assert.Same(first, vehicles.Active);

        // No frame runs between these changes and the checks, so the set has to answer for the new
        // state at once.
        second.Enabled = true;
        Assert.Same(second, vehicles.Active);
        // Switching off and on again moves the Truck behind the Buggy: "last" means last enabled,
        // not last created.
        first.Enabled = false;
        first.Enabled = true;
        Assert.Same(first, vehicles.Active);
        first.Enabled = false;
        Assert.Same(second, vehicles.Active);

        // Switching the whole object off takes it out of Live (3 to 2), unlike disabling only its
        // controller. The Truck is still disabled here, so nothing is left to be active.
        secondObject.SetSwitchedOn(false);
        Assert.Null(vehicles.Active);
        Assert.Equal(2, vehicles.Live.Count);
        secondObject.SetSwitchedOn(true);
        Assert.Same(second, vehicles.Active);

        secondObject.Destroy();
        Assert.Null(vehicles.Active);
        Assert.DoesNotContain(second, vehicles.Live);
        Assert.Contains(untagged, vehicles.Live);
    }

    [Fact]
    public void Loading_another_scene_leaves_no_vehicles_behind()
    {
        using var rig = new VehicleRig();
        rig.Frames(2);
        rig.Host.Scenes.Load("Empty");
        rig.Frames(2);
        Assert.Empty(rig.Host.Vehicles.Live);
        Assert.Null(rig.Host.Vehicles.Active);
        Assert.False(rig.Host.Vehicles.Input.Accepting);
    }

    [Fact]
    public void Scripts_read_the_active_vehicle_while_walking_the_live_ones()
    {
        using var rig = new VehicleRig(extra: scene =>
        {
            var buggy = scene.Create("Buggy");
            buggy.Tag = VehicleController.PlayerTag;
            buggy.LocalPosition = new System.Numerics.Vector3(10f, 0.72f, 0f);
            buggy.Add<RigidBody>();
            buggy.Add<BoxCollider>(c => c.Size = new System.Numerics.Vector3(1.8f, 0.7f, 4.2f));
            buggy.Add<VehicleController>();
            scene.Create("walker").Add<LiveWalker>();
        });
        rig.Frames(3);
        var walker = rig.Host.Lifecycle.All.OfType<LiveWalker>().Single();
        // Failure is not cleared between frames, so an exception in an earlier frame still shows
        // here. Seen restarts each frame, so 2 is one walk's count and not a total.
        Assert.Null(walker.Failure);
        Assert.Equal(2, walker.Seen);
        Assert.Equal("Buggy", walker.LastActive);

        // Foreach over the set from the test side too, reading Active inside.
        var names = new List<string>();
        foreach (var v in rig.Host.Vehicles.Live) names.Add(v.Owner.Name + ":" + (rig.Host.Vehicles.Active == v));
        Assert.Equal(new[] { "Truck:False", "Buggy:True" }, names);
    }

    [Fact]
    public void Taking_a_controller_off_or_adding_one_to_a_live_object_updates_the_set()
    {
        using var rig = new VehicleRig();
        rig.Frames(2);
        var vehicles = rig.Host.Vehicles;
        rig.Car.Remove(rig.Controller);
        Assert.Empty(vehicles.Live);
        Assert.Null(vehicles.Active);

        var parked = rig.Car.Add<VehicleController>(v => v.Enabled = false);
        Assert.Same(parked, Assert.Single(vehicles.Live));
        Assert.Null(vehicles.Active);
        parked.Enabled = true;
        Assert.Same(parked, vehicles.Active);
        // The tag is changed on a controller that stays enabled, and a frame is run before Active
        // is read.
        rig.Car.Tag = SceneObject.DefaultTag;
        rig.Frames(1);
        Assert.Null(vehicles.Active);
        rig.Frames(10);
        Assert.False(parked.Faulted);
    }

    private sealed class LiveWalker : Script
    {
        public int Seen;
        public string? LastActive;
        public Exception? Failure;

        protected override void OnFrame()
        {
            Seen = 0;
            try
            {
                // Changing a .NET collection during a foreach makes the enumerator throw
                // InvalidOperationException, so a read of Active that altered the set would be
                // caught below.
                foreach (var v in Context.Vehicles.Live)
                {
                    Seen++;
                    LastActive = Context.Vehicles.Active?.Owner.Name;
                }
            }
            catch (InvalidOperationException e) { Failure = e; }
        }
    }
}
