using System.Numerics;

namespace Cragmoor.World;

/// <summary>
/// A levelled yard beside a track for the concrete pad: centre on the ground, heading of its long side
/// (along the track), and its size across (x) and along (z).
/// </summary>
public sealed record DepotSite(Vector3 Center, float YawDegrees, float Width, float Length, int Track, float TrackDistance);
