using System.Numerics;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Ui;
using Raylib_cs;

namespace Cragmoor.Desktop.Rendering;

/// <summary>
/// A screen's backdrop (an opaque full-screen panel with translucent pictures over it, as the menus have)
/// composed once into one opaque picture and drawn from there while it stays the same. Each translucent
/// full-screen layer is a whole screen of blending for software GL, and the menus stack three.
/// </summary>
internal sealed class UiBackdrop : IDisposable
{
    private const int MaxLayers = 8;

    private readonly Layer[] _drawn = new Layer[MaxLayers];
    private readonly Layer[] _candidate = new Layer[MaxLayers];
    private int _drawnCount = -1;
    private int _candidateCount;
    private int _steadyFrames;
    private RenderTexture2D _target;
    private bool _hasTarget;

    private readonly record struct Layer(UiElement Element, ScreenRect Rect, float Opacity, Rgba Color, PixelImage? Image, int ImageVersion);

    /// <summary>
    /// Draws the backdrop at the start of the list from the composed picture when it is steady, and says how
    /// many elements that covered (0: the caller draws them all itself, as while a backdrop fades or moves).
    /// </summary>
    public int Draw(IReadOnlyList<UiElement> list, int width, int height, float scale, Action<UiElement> drawElement)
    {
        _candidateCount = Collect(list, width, height, scale);
        if (_candidateCount < 2)
        {
            _drawnCount = -1;
            return 0;
        }
        bool same = _candidateCount == _drawnCount && _candidate.AsSpan(0, _candidateCount).SequenceEqual(_drawn.AsSpan(0, _drawnCount));
        if (!same)
        {
            _candidate.AsSpan(0, _candidateCount).CopyTo(_drawn);
            _drawnCount = _candidateCount;
            _steadyFrames = 0;
            return 0;
        }
        // Composing costs more than one frame of plain drawing: wait until the backdrop holds still.
        if (++_steadyFrames < 2) return 0;
        if (_steadyFrames == 2 && !Compose(width, height, drawElement)) return 0;

        Rlgl.DrawRenderBatchActive();
        // The picture's alpha went through blending; it is opaque by construction, so draw it without.
        Rlgl.DisableColorBlend();
        var source = new Rectangle(0, 0, width, -height);
        Raylib.DrawTextureRec(_target.Texture, source, Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        return _candidateCount;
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
        for (int i = 0; i < _drawnCount; i++) drawElement(_drawn[i].Element);
        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>The opaque full-screen panel first, then the plain pictures right after it.</summary>
    private int Collect(IReadOnlyList<UiElement> list, int width, int height, float scale)
    {
        if (list.Count == 0 || list[0] is not UiPanel panel) return 0;
        var r = panel.ScreenRect;
        bool opaque = panel.Color.A == 255 && panel.EffectiveOpacity >= 1f && panel.CornerRadius * scale < 0.5f;
        bool covers = r.X <= 0 && r.Y <= 0 && r.Right >= width && r.Y + r.Height >= height;
        if (!opaque || !covers) return 0;
        int n = 0;
        Add(panel, null, ref n);
        for (int i = 1; i < list.Count && n < MaxLayers; i++)
        {
            if (list[i] is not UiImage { Image: { } image, RotationDegrees: 0f } picture) break;
            Add(picture, image, ref n);
        }
        return n;
    }

    private void Add(UiElement element, PixelImage? image, ref int n) =>
        _candidate[n++] = new Layer(element, element.ScreenRect, element.EffectiveOpacity, element.Color, image, image?.Version ?? 0);

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
    }
}
