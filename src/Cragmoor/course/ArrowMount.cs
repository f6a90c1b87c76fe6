using System.Numerics;
using Cragmoor.Platform.Vehicles;

namespace Cragmoor.Courses;

/// <summary>Keeps the guidance arrow above whichever vehicle is driven; hidden while it has nothing to point at.</summary>
public sealed class ArrowMount : Script
{
    public float height = 3.4f;

    protected override void OnAfterFrame()
    {
        var vehicle = Context.Vehicles.Active?.Owner;
        bool show = vehicle is not null && Get<FollowTarget>()?.target is { IsLive: true };
        if (Owner.ChildCount > 0) Owner.Child(0).SetSwitchedOn(show);
        if (vehicle is not null) Owner.Position = vehicle.DrawPosition + new Vector3(0f, height, 0f);
    }
}
