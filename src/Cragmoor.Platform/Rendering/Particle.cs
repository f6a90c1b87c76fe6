using System.Numerics;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Platform.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    public float Size;
    public Rgba Color;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float LifeFraction => Life > 0f ? Math.Min(1f, Age / Life) : 1f;
}
