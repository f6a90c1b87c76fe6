using Cragmoor.Ads;

namespace Cragmoor.Menus;

/// <summary>The free-coins offer's success: the offer closes and the showroom's own reward panel takes over.</summary>
public sealed class FreeCoinsHandOff : Script
{
    public OfferPanel? offer;
    public VehicleSelection? showroom;

    protected override void OnActivated()
    {
        showroom?.freecoin();
        offer?.Close();
    }
}
