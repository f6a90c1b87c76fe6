using System.Numerics;
using Cragmoor.Platform.Vehicles;

namespace Cragmoor.Level;

/// <summary>
/// A tag on the HUD over something in the world (free drive's flag, a course's next gate), as the live camera
/// sees it, its arrow down at it; held at the screen's edge with an arrow toward it when it is out of view, so
/// the goal reads from anywhere on the moor. It keeps clear of what the HUD shows: a button never hides it.
/// </summary>
public sealed class WorldTag : Script
{
    // Kept this far inside the screen's edges, as fractions of it (the tag's centre).
    private const float EdgeX = 0.06f, EdgeTop = 0.05f, EdgeBottom = 0.22f;
    // Room left between the tag and the HUD's controls, in reference pixels.
    private const float Gap = 8f;

    /// <summary>What the tag marks; none hides it.</summary>
    public SceneObject? target;
    /// <summary>The tag points this far above the target's origin (the top of a mast or a gate).</summary>
    public float lift;
    public string caption = "";
    /// <summary>Close by, the target speaks for itself.</summary>
    public float hideWithin = 30f;
    /// <summary>The tag's panel; its rectangle's size is the tag's size.</summary>
    public SceneObject? marker;
    public UiLabel? label;
    public SceneObject?[] cameras = Array.Empty<SceneObject?>();
    /// <summary>The HUD whose shown controls, cards and pictures the tag keeps clear of.</summary>
    public SceneObject? hud;

    private readonly List<ScreenRect> _keepOut = new();
    private string? _textsFor;
    private string _down = "", _up = "", _left = "", _right = "";

    protected override void OnAfterFrame()
    {
        if (marker is null || label is null) return;
        var camera = LiveCamera();
        var vehicle = Context.Vehicles.Active;
        if (target is null || !target.IsLive || camera is null || vehicle is null || Flat(target.Position - vehicle.Owner.Position) < hideWithin)
        {
            if (marker.IsSwitchedOn) marker.SetSwitchedOn(false);
            return;
        }
        var panel = marker.Get<UiPanel>();
        if (panel is null) return;
        if (!ReferenceEquals(caption, _textsFor)) MakeTexts();

        var screen = Context.Ui.Screen;
        float scale = Context.Ui.Scale;
        float aspect = screen.Width / Math.Max(1f, screen.Height);
        bool inFront = camera.Project(target.Position + Vector3.UnitY * lift, aspect, out var at);
        bool inView = inFront && at.X >= EdgeX && at.X <= 1f - EdgeX && at.Y >= EdgeTop && at.Y <= 1f - EdgeBottom;
        bool heldTop = !inView && inFront && at.Y < EdgeTop && at.X >= EdgeX && at.X <= 1f - EdgeX;
        string text = inView ? _down : heldTop ? _up : at.X < 0.5f ? _left : _right;
        // Behind: along the bottom, on the side it lies.
        if (!inFront) at = new Vector2(at.X < 0.5f ? 0f : 1f, 1f);

        var size = (panel.Rect.BottomRightOffset - panel.Rect.TopLeftOffset) * scale;
        var half = size * 0.5f + new Vector2(Gap * scale);
        var min = Vector2.Max(new Vector2(EdgeX * screen.Width, EdgeTop * screen.Height), half);
        var max = Vector2.Max(min, Vector2.Min(new Vector2((1f - EdgeX) * screen.Width, (1f - EdgeBottom) * screen.Height),
            new Vector2(screen.Width, screen.Height) - half));
        var point = new Vector2(at.X * screen.Width, at.Y * screen.Height);
        // Over the target the tag stands on it, so its arrow points at it rather than hiding it.
        var centre = Vector2.Clamp(inView ? point - new Vector2(0f, size.Y * 0.5f) : point, min, max);
        // Along the top edge it slides sideways to get clear; anywhere else, up or down.
        centre = KeepClear(centre, size, Gap * scale, heldTop ? 0 : 1, min, max);
        // Pushed down past what it marks (by a card above it), it points up at it.
        if (inView && centre.Y - size.Y * 0.5f > point.Y) text = _up;
        panel.Rect = UiRect.At(centre.X / Math.Max(1f, screen.Width), centre.Y / Math.Max(1f, screen.Height), size.X / scale, size.Y / scale);

        if (!ReferenceEquals(text, label.Text)) label.Text = text;
        if (!marker.IsSwitchedOn) marker.SetSwitchedOn(true);
    }

    private void MakeTexts()
    {
        _textsFor = caption;
        _down = caption + " ↓";
        _up = caption + " ↑";
        _left = "← " + caption;
        _right = caption + " →";
    }

    /// <summary>The nearest place along one axis (0 across, 1 down) where the tag overlaps nothing the HUD shows; where it is if there is none.</summary>
    private Vector2 KeepClear(Vector2 centre, Vector2 size, float gap, int axis, Vector2 min, Vector2 max)
    {
        _keepOut.Clear();
        if (hud is not null) CollectShown(hud, gap);
        if (IsClear(centre, size)) return centre;
        float from = axis == 0 ? centre.X : centre.Y;
        float half = (axis == 0 ? size.X : size.Y) * 0.5f;
        float lo = axis == 0 ? min.X : min.Y, hi = axis == 0 ? max.X : max.Y;
        float middle = (lo + hi) * 0.5f;
        // The nearest clear place lies against the edge of something shown: try each edge, keep the nearest
        // (on a tie, the one toward the middle of the screen).
        float best = from, bestDistance = float.MaxValue;
        foreach (var r in _keepOut)
        {
            for (int side = 0; side < 2; side++)
            {
                // A hair beyond the edge, so rounding never reads it as touching.
                float at = side == 0 ? (axis == 0 ? r.X : r.Y) - half - 0.01f : (axis == 0 ? r.Right : r.Bottom) + half + 0.01f;
                if (at < lo || at > hi) continue;
                float distance = Math.Abs(at - from);
                if (distance > bestDistance || (distance == bestDistance && Math.Abs(at - middle) >= Math.Abs(best - middle))) continue;
                var candidate = axis == 0 ? new Vector2(at, centre.Y) : new Vector2(centre.X, at);
                if (!IsClear(candidate, size)) continue;
                best = at;
                bestDistance = distance;
            }
        }
        return axis == 0 ? new Vector2(best, centre.Y) : new Vector2(centre.X, best);
    }

    private bool IsClear(Vector2 centre, Vector2 size)
    {
        float x0 = centre.X - size.X * 0.5f, y0 = centre.Y - size.Y * 0.5f, x1 = x0 + size.X, y1 = y0 + size.Y;
        foreach (var r in _keepOut)
            if (x0 < r.Right && x1 > r.X && y0 < r.Bottom && y1 > r.Y) return false;
        return true;
    }

    // Controls, and panels and pictures with a colour: what a player sees or presses. Bare labels sit on cards.
    private void CollectShown(SceneObject o, float gap)
    {
        if (!o.IsLive || o == marker) return;
        var attachments = o.Attachments;
        for (int i = 0; i < attachments.Count; i++)
        {
            if (attachments[i] is not UiElement { Enabled: true } el || el.EffectiveOpacity <= 0.01f) continue;
            if (el is UiControl || (el is UiPanel or UiImage && el.Color.A > 0))
            {
                var r = el.ScreenRect;
                if (r.Width > 0 && r.Height > 0) _keepOut.Add(new ScreenRect(r.X - gap, r.Y - gap, r.Width + 2 * gap, r.Height + 2 * gap));
            }
        }
        for (int c = 0; c < o.ChildCount; c++) CollectShown(o.Child(c), gap);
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
