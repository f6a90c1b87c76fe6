using System.Numerics;

namespace Cragmoor.World;

/// <summary>
/// A mesh whose vertices are relative to <see cref="Origin"/>: put it on an object at that position.
/// Keeping objects at their own centres lets distance culling work per piece. <see cref="Levels"/>, when
/// given, are coarser versions of the same piece for the distance.
/// </summary>
public sealed record PlacedMesh(MeshData Mesh, Vector3 Origin, IReadOnlyList<MeshLevel>? Levels = null);
