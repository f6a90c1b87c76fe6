using System.Numerics;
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

    /// <summary>Distance along the view, for sorting.</summary>
    public float Depth;
}
