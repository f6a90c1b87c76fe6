using System.Numerics;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Fleet;

/// <summary>
/// One child object of a vehicle: its name, pose relative to its parent, an optional mesh to draw
/// (vertex-coloured, times <see cref="Color"/>), whether it starts active, and children of its own.
/// </summary>
public sealed record VehicleNode(string Name, Vector3 LocalPosition, MeshData? Mesh = null)
{
    public Quaternion LocalRotation { get; init; } = Quaternion.Identity;
    public Rgba Color { get; init; } = Rgba.White;
    public bool Unlit { get; init; }
    public bool CastsShadow { get; init; } = true;
    public bool ActiveAtStart { get; init; } = true;
    public IReadOnlyList<VehicleNode> Children { get; init; } = Array.Empty<VehicleNode>();
}
