using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Rendering;

/// <summary>
/// A camera at its object's transform. The live camera with the highest Priority draws the world.
/// Per-layer cull distances hide objects of a layer beyond their distance (0 = the far plane).
/// </summary>
public sealed class CameraView : Attachment
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 1000f;
    public int Priority { get; set; }

    /// <summary>Parallel projection showing OrthographicHeight world units top to bottom (2D screens).</summary>
    public bool Orthographic { get; set; }
    public float OrthographicHeight { get; set; } = 10f;

    /// <summary>32 distances, one per layer; 0 means no cull beyond the far plane.</summary>
    public float[] DrawDistanceByLayer { get; } = new float[32];

    /// <summary>Compare distances as spheres around the camera rather than along its view axis.</summary>
    public bool CullByRange { get; set; }
}
