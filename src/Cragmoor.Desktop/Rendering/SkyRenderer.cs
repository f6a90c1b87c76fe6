using System.Numerics;
using Cragmoor.Platform.Scenes;
using Raylib_cs;

namespace Cragmoor.Desktop.Rendering;

/// <summary>
/// The sky behind the world: a gradient from the zenith colour down to the horizon colour, with the
/// horizon line where the camera really sees it, and the horizon colour below it.
/// </summary>
internal static class SkyRenderer
{
    /// <summary>Draws the sky for a camera; viewProjection is null when there is none (plain gradient).</summary>
    public static void Draw(SceneEnvironment env, int width, int height, in Matrix4x4? viewProjection, Vector3 cameraPosition, Vector3 cameraForward, DrawFeature off = DrawFeature.None)
    {
        var top = RaylibConvert.ToColor(env.SkyTop);
        var horizon = RaylibConvert.ToColor(env.SkyHorizon);
        float horizonY = height;
        if (viewProjection is { } vp)
        {
            var flat = new Vector3(cameraForward.X, 0, cameraForward.Z);
            if (flat.LengthSquared() < 1e-6f)
            {
                // Looking straight up or down: all sky, or all ground.
                horizonY = cameraForward.Y > 0 ? height * 4f : -1f;
            }
            else
            {
                var far = cameraPosition + Vector3.Normalize(flat) * 10000f;
                var clip = Vector4.Transform(new Vector4(far, 1f), vp);
                if (clip.W > 1e-4f) horizonY = (1f - clip.Y / clip.W) * 0.5f * height;
            }
        }
        ScreenClear.Whole(horizon, (off & DrawFeature.WholeClear) == 0);
        if (horizonY <= 0) return;
        // Opaque: blending would only read back the pixels it covers.
        bool unblended = (off & DrawFeature.OpaqueUnblended) == 0;
        if (unblended)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        if (horizonY <= height) Raylib.DrawRectangleGradientV(0, 0, width, (int)MathF.Ceiling(horizonY), top, horizon);
        else
        {
            // Horizon below the screen: the gradient stops part way.
            float t = height / horizonY;
            Raylib.DrawRectangleGradientV(0, 0, width, height, top, Lerp(top, horizon, t));
        }
        if (!unblended) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private static Color Lerp(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)255);
}
