using System.Numerics;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Rendering;

namespace Cragmoor.Desktop.Rendering;

/// <summary>One mesh to draw this frame, gathered from the scene walk.</summary>
internal struct DrawItem
{
    public GpuMesh Mesh;
    public Matrix4x4 World;
    public Rgba Color;
    public PixelImage? Texture;
    public bool Unlit;
    public bool DoubleSided;
    public bool IsGround;

    /// <summary>Reaches into the sun's shadowed area, so it is drawn with the shadow lookup.</summary>
    public bool Shadowed;

    /// <summary>Under the vehicle's shadow: drawn with the soft lookup inside its screen box.</summary>
    public bool SoftReceiver;

    /// <summary>World bounding sphere.</summary>
    public Vector3 Center;
    public float Radius;

    /// <summary>Half the size of the world box (set for shadow casters).</summary>
    public Vector3 Extent;

    /// <summary>Distance along the view, for sorting.</summary>
    public float Depth;
}
