using System.Numerics;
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

    /// <summary>
    /// Where a world point shows on a screen of the given aspect: 0..1 across from the left and down from
    /// the top, as the renderer draws it. False when the point lies behind the camera (the place is then
    /// its mirror image, still telling left from right).
    /// </summary>
    public bool Project(Vector3 world, float aspect, out Vector2 viewport)
    {
        var local = Vector3.Transform(world - Owner.Position, Quaternion.Conjugate(Owner.Rotation));
        bool inFront = local.Z > 1e-4f;
        float depth = MathF.Max(MathF.Abs(local.Z), 1e-4f);
        float x, y;
        if (Orthographic)
        {
            float half = MathF.Max(OrthographicHeight, 1e-3f) * 0.5f;
            x = local.X / (half * aspect);
            y = local.Y / half;
        }
        else
        {
            float t = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * (MathF.PI / 360f));
            x = local.X / (depth * t * aspect);
            y = local.Y / (depth * t);
        }
        viewport = new Vector2(0.5f + 0.5f * x, 0.5f - 0.5f * y);
        return inFront || Orthographic;
    }
}
