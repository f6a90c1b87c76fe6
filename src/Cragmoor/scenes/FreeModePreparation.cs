using Cragmoor.Fleet;
using Cragmoor.World;

namespace Cragmoor.Scenes;

/// <summary>What free drive makes off the main thread: the moor, and the six vehicles' meshes (fresh each load, since bodies dent).</summary>
public sealed record FreeModePreparation(OffroadWorld World, IReadOnlyList<VehicleDesign> Designs)
{
    public static FreeModePreparation Make() => new(OffroadWorld.Shared(), VehicleModels.BuildAll());
}
