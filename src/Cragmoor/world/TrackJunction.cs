using System.Numerics;

namespace Cragmoor.World;

/// <summary>Where two tracks meet or cross: the place and the distance along each.</summary>
public readonly record struct TrackJunction(int TrackA, float DistanceA, int TrackB, float DistanceB, Vector3 Position);
