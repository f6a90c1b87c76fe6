using System.Numerics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Vehicles;

namespace Cragmoor.World;

/// <summary>Tells a wheel on the terrain what it stands on: the ground is one mesh painted with tracks, grass and mud.</summary>
public sealed class TerrainSurfaceMap : Attachment, ISurfaceMap
{
    public TerrainData? Terrain { get; set; }

    public SurfaceKind SurfaceAt(Vector3 worldPoint)
    {
        if (Terrain is null) return SurfaceKind.Grass;
        return Terrain.SurfaceAt(worldPoint.X, worldPoint.Z) switch
        {
            GroundKind.Track => SurfaceKind.Track,
            GroundKind.Mud => SurfaceKind.Mud,
            GroundKind.Rock => SurfaceKind.Rock,
            GroundKind.Sand => SurfaceKind.Sand,
            GroundKind.Water => SurfaceKind.Water,
            _ => SurfaceKind.Grass,
        };
    }
}
