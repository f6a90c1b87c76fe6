using System.Numerics;

namespace Cragmoor.World;

/// <summary>
/// One lip cell of a drop: the square of ground just past the edge (centre and side, in x and z), the height
/// of the edge, how far the face below it falls, which way it falls, and the reachable ground above it.
/// </summary>
public readonly record struct TerrainDrop(Vector2 Center, float Side, float Lip, float Fall, Vector2 Downhill, Vector2 Approach)
{
    public bool IsDeadly => Fall >= TerrainDrops.DeadlyDrop;
}
