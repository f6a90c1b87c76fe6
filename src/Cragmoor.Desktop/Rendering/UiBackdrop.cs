using System.Numerics;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Ui;
using Raylib_cs;

namespace Cragmoor.Desktop.Rendering;

/// <summary>
/// A screen's backdrop (an opaque full-screen panel and the panels, pictures, labels and controls drawn
/// right after it, as the menus have) composed once into one opaque picture and drawn from there while it stays
/// the same. Each translucent layer is blending for software GL over its whole area, and the menus stack
/// a screen of them; the text over them is hundreds of glyphs.
/// </summary>
internal sealed class UiBackdrop : IDisposable
{
    private const int MaxLayers = 24;

    private readonly Layer[] _previous = new Layer[MaxLayers];
    private readonly Layer[] _candidate = new Layer[MaxLayers];
    private readonly Layer[] _composed = new Layer[MaxLayers];
    private int _previousCount;
    private int _composedCount;
    private int _steadyPrefix;
    private int _steadyFrames;
    private RenderTexture2D _target;
    private bool _hasTarget;

    /// <summary>Everything that decides how one element looks (flags: alignment, switches and control states).</summary>
    private readonly record struct Layer(UiElement Element, ScreenRect Rect, float Opacity, Rgba Color, float CornerRadius,
        PixelImage? Image, int ImageVersion, float Rotation, string? Text, string? Hint, float FontSize, Rgba Ink, Rgba Accent, Rgba Check,
        float LineWidth, int Flags);

    /// <summary>True when the list starts with an opaque panel over the whole screen, so nothing drawn before the UI shows.</summary>
    public static bool CoversScreen(IReadOnlyList<UiElement> list, int width, int height, float scale)
    {
        if (list.Count == 0 || list[0] is not UiPanel panel) return false;
        var r = panel.ScreenRect;
        bool opaque = panel.Color.A == 255 && panel.EffectiveOpacity >= 1f && panel.CornerRadius * scale < 0.5f;
        return opaque && r.X <= 0 && r.Y <= 0 && r.Right >= width && r.Y + r.Height >= height;
    }

    /// <summary>
    /// Draws the steady start of the list from the composed picture, and says how many elements that covered
    /// (0: the caller draws them all itself, as while a backdrop fades or moves). Elements after the first
    /// that changes are drawn as usual, so a spinner or a changing label only keeps itself out.
    /// </summary>
    public int Draw(IReadOnlyList<UiElement> list, int width, int height, float scale, Action<UiElement> drawElement)
    {
        int count = Collect(list, width, height, scale);
        int prefix = 0;
        while (prefix < count && prefix < _previousCount && _candidate[prefix] == _previous[prefix]) prefix++;
        _candidate.AsSpan(0, count).CopyTo(_previous);
        _previousCount = count;
        if (prefix == _steadyPrefix) _steadyFrames++;
        else { _steadyPrefix = prefix; _steadyFrames = 0; }

        bool valid = _composedCount >= 2 && _composedCount <= count
            && _candidate.AsSpan(0, _composedCount).SequenceEqual(_composed.AsSpan(0, _composedCount));
        // Composing costs more than one frame of plain drawing: only what has held still for a few frames.
        if (_steadyFrames >= 2 && prefix >= 2 && (!valid || prefix > _composedCount))
        {
            _candidate.AsSpan(0, prefix).CopyTo(_composed);
            _composedCount = prefix;
            valid = Compose(width, height, drawElement);
            if (!valid) _composedCount = 0;
        }
        if (!valid) return 0;

        Rlgl.DrawRenderBatchActive();
        // The picture's alpha went through blending; it is opaque by construction, so draw it without.
        Rlgl.DisableColorBlend();
        var source = new Rectangle(0, 0, width, -height);
        Raylib.DrawTextureRec(_target.Texture, source, Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        return _composedCount;
    }

    /// <summary>Drops the composed picture: it is composed anew once the screen holds still again.</summary>
    public void Forget()
    {
        _composedCount = 0;
        _previousCount = 0;
        _steadyFrames = 0;
    }

    private bool Compose(int width, int height, Action<UiElement> drawElement)
    {
        if (!_hasTarget || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_hasTarget) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            _hasTarget = Raylib.IsRenderTextureValid(_target);
            if (!_hasTarget) return false;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_target);
        for (int i = 0; i < _composedCount; i++) drawElement(_composed[i].Element);
        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>The opaque full-screen panel first, then the panels, pictures, labels and controls at rest right after it.</summary>
    private int Collect(IReadOnlyList<UiElement> list, int width, int height, float scale)
    {
        if (!CoversScreen(list, width, height, scale)) return 0;
        int n = 0;
        for (int i = 0; i < list.Count && n < MaxLayers; i++)
        {
            var e = list[i];
            _candidate[n++] = e switch
            {
                UiPanel p => Plain(p) with { Accent = p.Border, LineWidth = p.BorderWidth },
                UiImage m => Plain(m) with { Image = m.Image, ImageVersion = m.Image?.Version ?? 0, Rotation = m.RotationDegrees, Flags = Bit(m.KeepsProportions, 0) | Bit(m.Round, 1) },
                UiLabel l => Plain(l) with { Text = l.Text, FontSize = l.FontSize, Flags = (int)l.Align | Bit(l.Wrap, 4) | Bit(l.Shadow, 5) | (l.MaxLines << 6) },
                // A control's state is part of its look: hovering one keeps it and all after it out until it holds still.
                UiButton b => Control(b),
                UiToggle t => Control(t) with { Accent = t.BoxColor, Check = t.CheckColor, Flags = Control(t).Flags | Bit(t.IsOn, 3) },
                // A focused field has a blinking caret: it stays out.
                UiTextField f when !f.Focused => Control(f) with { Hint = f.Hint },
                _ => default,
            };
            if (_candidate[n - 1].Element is null) { n--; break; }
        }
        return n;
    }

    private static Layer Plain(UiElement e) => new(e, e.ScreenRect, e.EffectiveOpacity, e.Color, e.CornerRadius,
        null, 0, 0f, null, null, 0f, default, default, default, 0f, 0);

    private static Layer Control(UiControl c) => Plain(c) with
    {
        Text = c.Caption, FontSize = c.FontSize, Ink = c.TextColor,
        Flags = Bit(c.Interactable, 0) | Bit(c.Hovered, 1) | Bit(c.Pressed, 2),
    };

    private static int Bit(bool on, int bit) => on ? 1 << bit : 0;

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
    }
}
