using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Vehicles;

namespace Cragmoor.Tests.Vehicles;

public class VehicleRegistryTests
{
    [Fact]
    public void The_active_vehicle_is_the_last_enabled_live_player_vehicle()
    {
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
            untagged = other.Add<VehicleController>();
        });
        var vehicles = rig.Host.Vehicles;
        rig.Frames(2);
        var first = rig.Controller;
        // A controller added disabled is still a live (parked) vehicle; only enabled player ones can be active.
        Assert.Equal(3, vehicles.Live.Count);
        Assert.Same(first, vehicles.Active);

        second.Enabled = true;
        Assert.Same(second, vehicles.Active);
        first.Enabled = false;
        first.Enabled = true;
        Assert.Same(first, vehicles.Active);
        first.Enabled = false;
        Assert.Same(second, vehicles.Active);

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
}
