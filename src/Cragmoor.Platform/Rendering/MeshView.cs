using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Rendering;

/// <summary>Draws a mesh at its object's transform, lit by the scene's sun.</summary>
public sealed class MeshView : Attachment
{
    public MeshData? Mesh { get; set; }

    /// <summary>Multiplies the mesh's vertex colours (white when the mesh has its own).</summary>
    public Rgba Color { get; set; } = Rgba.White;

    public PixelImage? Texture { get; set; }
    public bool CastsShadow { get; set; } = true;

    /// <summary>Drawn without light or fog (sky dome, glowing markers).</summary>
    public bool Unlit { get; set; }

    /// <summary>
    /// The ground: opaque, big, and under everything else. Drawn after the other opaque meshes, so the
    /// depth test rejects the pixels that tracks, props and vehicles cover.
    /// </summary>
    public bool IsGround { get; set; }

    /// <summary>
    /// Coarser stand-ins for the distance, nearest first, each covering the same place as <see cref="Mesh"/>
    /// (its bounds decide culling and the distance for all of them).
    /// </summary>
    public IReadOnlyList<MeshLevel>? Levels { get; set; }

    protected internal override Attachment? CopySettings() =>
        new MeshView { Mesh = Mesh, Color = Color, Texture = Texture, CastsShadow = CastsShadow, Unlit = Unlit, IsGround = IsGround, Levels = Levels };
}
