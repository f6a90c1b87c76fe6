namespace Cragmoor.Platform.Rendering;

/// <summary>
/// How the player wants the picture: the game sets it, the window reads it every frame. The window reports back
/// what it changed itself (full screen by its key), so the game can keep the two in agreement.
/// </summary>
public sealed class DisplaySettings
{
    public const int VerticalSync = 0;
    public const int NoLimit = -1;

    private float _renderScale = 1f;

    public bool FullScreen { get; set; }

    /// <summary>The 3D view's share of the window's pixels on each side, 0.5 to 1; the HUD is always drawn at full size.</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 1f) : 1f;
    }

    /// <summary><see cref="VerticalSync"/> to follow the display, <see cref="NoLimit"/> for none, else frames a second at most.</summary>
    public int FrameLimit { get; set; } = VerticalSync;

    public bool Shadows { get; set; } = true;

    /// <summary>Raised by the window when it went to or left full screen on its own (its key).</summary>
    public event Action<bool>? FullScreenChangedByWindow;

    public void ReportFullScreen(bool on)
    {
        if (FullScreen == on) return;
        FullScreen = on;
        FullScreenChangedByWindow?.Invoke(on);
    }
}
