using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Cragmoor.Desktop.Rendering;

/// <summary>
/// The 3D view drawn into a smaller off-screen picture and stretched over the window, for a machine that
/// cannot fill every pixel; the UI is drawn over it afterwards at the window's own size. At full scale
/// nothing of this runs and the world is drawn straight into the window as before.
/// </summary>
internal sealed class ScaledView : IDisposable
{
    /// <summary>A whole percentage, 50 to 100, that wins over the player's setting for the run (for measuring).</summary>
    public const string EnvironmentVariable = "CRAGMOOR_RENDER_SCALE";

    public const float MinScale = 0.5f;

    private RenderTexture2D _target;
    private bool _hasTarget;
    private bool _failed;
    private int _failedWidth, _failedHeight;

    /// <summary>The scale the environment fixes for this run, or null.</summary>
    public static float? FromEnvironment(Action<string> log)
    {
        var text = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrEmpty(text)) return null;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int percent) && percent is >= 50 and <= 100)
        {
            log($"{EnvironmentVariable}={percent}: the 3D view is drawn at {percent}% for this run, whatever the setting");
            return percent / 100f;
        }
        log($"{EnvironmentVariable}={text}: wants a whole percentage from 50 to 100; the setting decides");
        return null;
    }

    /// <summary>The off-screen picture's size for a window and a scale; the window's own size at full scale.</summary>
    public static (int Width, int Height) SizeFor(int width, int height, float scale)
    {
        if (!(scale < 1f)) return (width, height);
        scale = Math.Max(MinScale, scale);
        return (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));
    }

    /// <summary>The off-screen picture while it is bound (between <see cref="Begin"/> and <see cref="End"/>).</summary>
    public RenderTexture2D Target => _target;

    /// <summary>
    /// Binds a picture of the given size for the 3D view, made anew only when the size changed; false when
    /// none could be made, and the caller draws at full size.
    /// </summary>
    public bool Begin(int width, int height, Action<string> log)
    {
        if (!_hasTarget || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            // A size the driver refused is not asked for again every frame.
            if (_failed && width == _failedWidth && height == _failedHeight) return false;
            if (_hasTarget) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            _hasTarget = Raylib.IsRenderTextureValid(_target);
            _failed = !_hasTarget;
            if (_failed)
            {
                (_failedWidth, _failedHeight) = (width, height);
                log($"the 3D view could not be drawn at {width}x{height} off screen: drawn at the window's size");
                return false;
            }
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_target);
        return true;
    }

    /// <summary>Back to the window, and the picture stretched over all of it.</summary>
    public void End(int width, int height)
    {
        Raylib.EndTextureMode();
        // The picture's alpha went through blending while the world was drawn; the view is opaque, so draw it without.
        Rlgl.DisableColorBlend();
        var source = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
        Raylib.DrawTexturePro(_target.Texture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
    }
}
