using Cragmoor.Platform.Vehicles;

namespace Cragmoor.Vehicle;

/// <summary>Keeps this object (a camera) on a child mount of the driven vehicle, such as the driver's eyes.</summary>
public sealed class MountFollow : Script
{
    public int mountChild = 7;

    protected override void OnAfterFrame()
    {
        var vehicle = Context.Vehicles.Active?.Owner;
        if (vehicle is null || mountChild < 0 || mountChild >= vehicle.ChildCount) return;
        var mount = vehicle.Child(mountChild);
        Owner.Position = mount.DrawPosition;
        Owner.Rotation = mount.DrawRotation;
    }
}
