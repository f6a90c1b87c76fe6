using System.Numerics;
using Cragmoor.Platform.Physics;

namespace Cragmoor.Platform.Vehicles;

/// <summary>
/// Ground whose surface changes across one collider (a terrain mesh with tracks, grass and mud painted
/// on it). An attachment on the hit object that implements this decides the surface under a wheel.
/// </summary>
public interface ISurfaceMap
{
    SurfaceKind SurfaceAt(Vector3 worldPoint);
}
