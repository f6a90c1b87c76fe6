using System.Numerics;

namespace Cragmoor.Level;

/// <summary>
/// A tag on the HUD over the flag's banner, as the live camera sees it; held at the screen's edge with an
/// arrow when the flag is out of view, so the goal reads from anywhere on the moor.
/// </summary>
public sealed class FlagMarker : Script
{
    // The banner hangs about this high on the mast.
    private const float BannerHeight = 10f;
    // Close by, the flag speaks for itself.
    private const float HideWithin = 30f;
    // Kept this far inside the screen's edges, as fractions of it; held at the top edge, it sits below
    // the HUD's cards.
    private const float EdgeX = 0.06f, EdgeTop = 0.05f, HeldTop = 0.24f, EdgeBottom = 0.22f;
    private const float Width = 150f, Height = 44f;

    public SceneObject? flag;
    public SceneObject? marker;
    public UiLabel? label;
    public SceneObject?[] cameras = Array.Empty<SceneObject?>();

    private string? _shown;

    protected override void OnAfterFrame()
    {
        if (flag is null || marker is null || label is null) return;
        var camera = LiveCamera();
        var vehicle = Host.Vehicles.Active;
        var target = flag.Position + Vector3.UnitY * BannerHeight;
        if (camera is null || vehicle is null || Flat(flag.Position - vehicle.Owner.Position) < HideWithin)
        {
            if (marker.IsSwitchedOn) marker.SetSwitchedOn(false);
            return;
        }
        float aspect = Device.ScreenWidth / (float)Math.Max(1, Device.ScreenHeight);
        bool inFront = camera.Project(target, aspect, out var at);
        bool inView = inFront && at.X >= EdgeX && at.X <= 1f - EdgeX && at.Y >= EdgeTop && at.Y <= 1f - EdgeBottom;
        string text;
        if (inView) text = "Flag ↓";
        else if (inFront && at.Y < EdgeTop && at.X >= EdgeX && at.X <= 1f - EdgeX) text = "Flag ↑";
        else text = at.X < 0.5f ? "← Flag" : "Flag →";
        // Behind: along the bottom, on the side it lies.
        if (!inFront) at = new Vector2(at.X < 0.5f ? 0f : 1f, 1f);
        at = new Vector2(Math.Clamp(at.X, EdgeX, 1f - EdgeX), Math.Clamp(at.Y, inView ? EdgeTop : HeldTop, 1f - EdgeBottom));
        var rect = marker.Get<UiPanel>();
        if (rect is not null) rect.Rect = UiRect.At(at.X, at.Y, Width, Height);
        if (!ReferenceEquals(text, _shown))
        {
            _shown = text;
            label.Text = text;
        }
        if (!marker.IsSwitchedOn) marker.SetSwitchedOn(true);
    }

    private CameraView? LiveCamera()
    {
        CameraView? best = null;
        foreach (var c in cameras)
        {
            if (c?.Get<CameraView>() is not { IsLive: true } view) continue;
            if (best is null || view.Priority > best.Priority) best = view;
        }
        return best;
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
