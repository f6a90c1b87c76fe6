namespace Cragmoor.World;

/// <summary>
/// On a fence, post or small tree's collider: a vehicle hitting it faster than <see cref="breakSpeed"/>
/// breaks it instead of stopping dead against it. Slower, it holds like the real thing.
/// </summary>
public sealed class BreakableProp : Script
{
    public PropBreakage? breakage;
    public int prop;

    /// <summary>Closing speed that breaks it, m/s.</summary>
    public float breakSpeed = 3.5f;

    protected override void OnCollisionStarted(Contact contact)
    {
        if (breakage is null || contact.ImpactSpeed < breakSpeed) return;
        if (contact.Other.Get<Cragmoor.Platform.Vehicles.VehicleController>() is null) return;
        breakage.Break(this, contact);
    }
}
