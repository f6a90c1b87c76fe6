using Cragmoor.Fleet;
using Cragmoor.World;

namespace Cragmoor.Scenes;

/// <summary>Everything the preview scene shows, generated off the main thread.</summary>
public sealed record WorldPreviewData(
    GeneratedWorld World,
    IReadOnlyList<PlacedMesh> Chunks,
    IReadOnlyList<PlacedMesh> Tracks,
    IReadOnlyList<PlacedMesh> Water,
    IReadOnlyList<PlacedMesh> Props,
    IReadOnlyList<PlacedMesh> SmallProps,
    MeshData Horizon,
    MeshData Markers,
    IReadOnlyList<VehicleDesign> Vehicles,
    TimeSpan PreparationTime);
