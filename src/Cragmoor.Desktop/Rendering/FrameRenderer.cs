using System.Globalization;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;
using Raylib_cs;

namespace Cragmoor.Desktop.Rendering;

/// <summary>Everything drawn in one frame: world, then UI. Owns the GPU-side resources.</summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly GpuResources _gpu = new();
    private readonly FontSet _fonts;
    private readonly WorldRenderer _world;
    private readonly UiRenderer _ui;
    private readonly DrawPhases? _phases;
    private readonly DrawAlternation? _alternation;
    private readonly Action<SceneObject> _queuePictures;
    private UpcomingPictures? _pictures;
    private readonly ScaledView _view = new();
    private readonly float? _fixedScale;
    private readonly Action<string> _log;
    private float _scale = 1f;
    private bool _shadowsOn = true;

    public FrameRenderer(Action<string> log, bool shadows)
    {
        _log = log;
        _fonts = new FontSet(FontSet.DefaultDirectory, log);
        _world = new WorldRenderer(_gpu, log, shadows);
        _ui = new UiRenderer(_fonts, _gpu);
        _phases = DrawPhases.FromEnvironment(log);
        _world.Phases = _phases;
        _alternation = DrawAlternation.FromEnvironment(log);
        GpuMesh.WarmUp();
        _queuePictures = QueuePictures;
        if (shadows && !_world.ShadowsAvailable) log("sun shadows are not available on this GL driver");
        _fixedScale = ScaledView.FromEnvironment(log);
    }

    public WorldRenderer World => _world;

    /// <summary>The last frame's uploads, and when its world and its UI were handed to the GL (stopwatch timestamps).</summary>
    public FrameUploads Uploads => _gpu.Uploads;
    public long WorldDrawnAt { get; private set; }
    public long UiDrawnAt { get; private set; }

    /// <summary>
    /// Takes the host's pictures to show soon from now on, and every new scene's pictures with them: a screen's first
    /// frame sends up what it draws, and what it keeps hidden (a pause panel's, a dialog's) goes up over the next ones.
    /// </summary>
    public void Attach(GameHost host)
    {
        _pictures = host.Device.Pictures;
        _pictures.StartTaking();
        host.Scenes.SceneStarted += scene => scene.Walk(_queuePictures);
    }

    private void QueuePictures(SceneObject obj)
    {
        var attachments = obj.Attachments;
        for (int i = 0; i < attachments.Count; i++)
        {
            switch (attachments[i])
            {
                case UiImage { Image: { } image }: _pictures!.ShowSoon(image); break;
                case MeshView { Texture: { } texture }: _pictures!.ShowSoon(texture); break;
            }
        }
    }

    /// <summary>Draws the host's current state into the back buffer (between Begin and EndDrawing).</summary>
    public void Draw(GameHost host, int width, int height)
    {
        _gpu.BeginFrame();
        // Before anything is drawn: an atlas with new glyphs replaces the old one here.
        _fonts.BeginFrame();
        if (_alternation is not null)
        {
            _world.Off = _alternation.BeginFrame() ? _alternation.Feature : DrawFeature.None;
            DrawFlush.Interval = (_world.Off & DrawFeature.Unflushed) != 0 ? DrawFlush.Every : int.MaxValue;
        }
        Rlgl.LoadIdentity();
        _phases?.BeginFrame();
        FollowDisplay(host.Display);
        // PERF: a menu's opaque backdrop hides the world behind it; drawing it anyway cost a millisecond.
        DrawWorld(host, width, height, hidden: UiBackdrop.CoversScreen(host.Ui.DrawList, width, height, host.Ui.Scale));
        _phases?.Count(_world.DrawnCount, _world.TriangleCount);
        WorldDrawnAt = System.Diagnostics.Stopwatch.GetTimestamp();
        _ui.Draw(host);
        Rlgl.DrawRenderBatchActive();
        UiDrawnAt = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_pictures is not null) _gpu.UploadAhead(_pictures);
        _phases?.End(DrawPhases.Phase.Ui);
        _phases?.EndFrame();
        host.Device.SetDrawResourcesPending(_gpu.EndFrame());
    }

    /// <summary>Takes up what the player changed in the display settings; only a change does anything.</summary>
    private void FollowDisplay(DisplaySettings display)
    {
        float scale = _fixedScale ?? display.RenderScale;
        if (scale != _scale)
        {
            _scale = scale;
            // Back at full size the off-screen picture is only memory.
            if (scale >= 1f) _view.Dispose();
            _log(string.Create(CultureInfo.InvariantCulture, $"the 3D view is drawn at {scale * 100:0}% of the window"));
        }
        if (display.Shadows != _shadowsOn)
        {
            _shadowsOn = display.Shadows;
            _world.ShadowsOn = _shadowsOn;
            _log(_shadowsOn ? "sun shadows on" : "sun shadows off");
        }
    }

    /// <summary>
    /// The world at the window's size, or below full scale into the smaller picture stretched over the window.
    /// A screen with no 3D view (hidden, or a UI-only scene) is only a clear and never goes off screen.
    /// </summary>
    private void DrawWorld(GameHost host, int width, int height, bool hidden)
    {
        float scale = (_world.Off & DrawFeature.ReducedScale) != 0 ? 1f : _scale;
        var (viewWidth, viewHeight) = hidden || host.Scenes.Active.Environment.UiOnly ? (width, height) : ScaledView.SizeFor(width, height, scale);
        bool scaled = (viewWidth != width || viewHeight != height) && _view.Begin(viewWidth, viewHeight, _log);
        if (!scaled)
        {
            _world.Draw(host, width, height, hidden);
            return;
        }
        _world.ViewTarget = _view.Target;
        _world.Draw(host, viewWidth, viewHeight);
        _world.ViewTarget = null;
        _view.End(width, height);
    }

    public void Dispose()
    {
        _view.Dispose();
        _world.Dispose();
        _ui.Dispose();
        _fonts.Dispose();
        _gpu.Dispose();
    }
}
