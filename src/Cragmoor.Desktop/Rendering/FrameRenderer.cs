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

    public FrameRenderer(Action<string> log, bool shadows)
    {
        _fonts = new FontSet(FontSet.DefaultDirectory, log);
        _world = new WorldRenderer(_gpu, log, shadows);
        _ui = new UiRenderer(_fonts, _gpu);
        _phases = DrawPhases.FromEnvironment(log);
        _world.Phases = _phases;
        _alternation = DrawAlternation.FromEnvironment(log);
        GpuMesh.WarmUp();
        _queuePictures = QueuePictures;
        if (shadows && !_world.ShadowsAvailable) log("sun shadows are not available on this GL driver");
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
        // PERF: a menu's opaque backdrop hides the world behind it; drawing it anyway cost a millisecond.
        _world.Draw(host, width, height, hidden: UiBackdrop.CoversScreen(host.Ui.DrawList, width, height, host.Ui.Scale));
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

    public void Dispose()
    {
        _world.Dispose();
        _ui.Dispose();
        _fonts.Dispose();
        _gpu.Dispose();
    }
}
