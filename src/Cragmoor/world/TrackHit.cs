namespace Cragmoor.World;

/// <summary>
/// The nearest centre-line point of a track: which track, how far along it, how far to its right
/// (negative: left), and the plain distance.
/// </summary>
public readonly record struct TrackHit(int Track, float Along, float Lateral, float Distance);
