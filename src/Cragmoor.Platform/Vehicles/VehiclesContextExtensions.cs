using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Vehicles;

/// <summary>The vehicle services on a scene context, as hosting registered them.</summary>
public static class VehiclesContextExtensions
{
    extension(SceneContext context)
    {
        /// <summary>The host's vehicles and the player's driving input.</summary>
        public VehicleRegistry Vehicles => context.Get<VehicleRegistry>();
    }
}
