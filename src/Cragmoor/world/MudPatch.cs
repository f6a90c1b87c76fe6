using System.Numerics;

namespace Cragmoor.World;

/// <summary>
/// A soft dip of wet mud laid out in a track's own frame (distance along, metres to the right), so it
/// bends with the track. Center-lines stay clear: patches sit over one wheel path or beside the track.
/// </summary>
public sealed record MudPatch(int Track, float Along, float Lateral, float HalfLength, float HalfWidth, float Depth, Vector3 Center)
{
    /// <summary>Below 1 inside the patch, 0 at its middle.</summary>
    public float Reach(float along, float lateral, float trackLength, bool closed)
    {
        float da = along - Along;
        if (closed)
        {
            if (da > trackLength * 0.5f) da -= trackLength;
            else if (da < -trackLength * 0.5f) da += trackLength;
        }
        float a = da / HalfLength, b = (lateral - Lateral) / HalfWidth;
        return MathF.Sqrt(a * a + b * b);
    }
}
