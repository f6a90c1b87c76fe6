using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Rendering;

/// <summary>A textured quad in the world, facing the object's -z, sized in world units before scale.</summary>
public sealed class SpriteView : Attachment
{
    public PixelImage? Image { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    public float Width { get; set; } = 1f;
    public float Height { get; set; } = 1f;
}
