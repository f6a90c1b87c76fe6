using System.Diagnostics;
using Cragmoor.Desktop.Input;
using Cragmoor.Desktop.Rendering;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Input;
using Cragmoor.Platform.Rendering;
using Raylib_cs;

namespace Cragmoor.Desktop;

/// <summary>The game in a desktop window: polls input into the host, runs its frame, draws it.</summary>
public sealed class RaylibDriver : IFrameDriver, IDisposable
{
    private readonly RaylibInputPoller _input;
    private readonly FrameRenderer _renderer;
    private long _frameBudgetTicks;
    // The command line's word on pacing wins over the display settings for the run.
    private readonly bool _unpaced;
    private int _frameLimit = DisplaySettings.VerticalSync;
    private bool _fullScreenAsked;
    private readonly TimeProvider _time;
    private long _lastFrameAt;
    private string? _pendingScreenshot;
    private bool _disposed;
    private long _frames;
    private int _width, _height;
    private bool _focused, _minimized;
    private bool _drawing = true;
    private double _costSum;
    private float _costMax;
    private readonly SlowFrameLog? _slowFrames;
    private long _updated;

    private RaylibDriver(GameHost host, bool vsync, FrameRenderer renderer)
    {
        Host = host;
        _input = new RaylibInputPoller(host.Log.Write);
        Raylib.SetExitKey(KeyboardKey.Null);
        // We pace frames ourselves rather than through raylib's target FPS, whose wait would be
        // counted in the recorded frame cost.
        Raylib.SetTargetFPS(0);
        _unpaced = !vsync;
        _frameBudgetTicks = vsync ? FramePacing.For(DisplaySettings.VerticalSync, RefreshRate()).BudgetTicks : 0;
        _fullScreenAsked = IsFullScreen;
        _renderer = renderer;
        renderer.Attach(host);
        _slowFrames = SlowFrameLog.FromEnvironment(host.Log.Write);
        _time = host.Services.Time;
        _lastFrameAt = _time.GetTimestamp();
        SyncWindowState(force: true);
    }

    public GameHost Host { get; }
    public bool CloseRequested { get; private set; }

    /// <summary>
    /// Opens the window and makes the renderer (its shaders and fonts) while the host is still being made on
    /// another thread, then waits for it; null (with the reason logged) when the window could not be made.
    /// </summary>
    public static RaylibDriver? Open(Task<GameHost> making, bool vsync, bool msaa,
        int width = LaunchOptions.DefaultWidth, int height = LaunchOptions.DefaultHeight)
    {
        var log = new DeferredLog();
        // The first window stays hidden until we know who renders: raylib's window flags only add
        // up, so we start without multisampling and ask for it only on a GPU.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        if (!InitWindow(flags, width, height)) return Failed(making, log, "the window could not be opened");
        string renderer = GlInfo.Renderer();
        // Software GL pays several milliseconds a frame for 4x samples and shows no smoother edges.
        if (msaa && !GlInfo.IsSoftware(renderer))
        {
            Raylib.CloseWindow();
            if (!InitWindow(ConfigFlags.Msaa4xHint, width, height)) return Failed(making, log, "the window could not be opened with multisampling");
        }
        else msaa = false;
        // An X error (the clipboard's requester gone, say) must not end the game.
        XErrorGuard.Install(log.Write);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        log.Write($"window open: {renderer}{(msaa ? ", 4x multisampling" : "")}{(vsync ? ", vsync" : "")}");
        Raylib.SetWindowMinSize(320, 180);
        var frameRenderer = new FrameRenderer(log.Write, shadows: true);
        if (Environment.GetEnvironmentVariable(RuntimeTuning.JitWarmUpVariable) != "0") FirstCallWarmUp.Start();
        GameHost host;
        try { host = making.GetAwaiter().GetResult(); }
        catch
        {
            frameRenderer.Dispose();
            Raylib.CloseWindow();
            throw;
        }
        log.Attach(host.Log.Write);
        return new RaylibDriver(host, vsync, frameRenderer);
    }

    private static RaylibDriver? Failed(Task<GameHost> making, DeferredLog log, string why)
    {
        log.Write(why);
        log.Attach(making.GetAwaiter().GetResult().Log.Write);
        return null;
    }

    private static bool InitWindow(ConfigFlags flags, int width, int height)
    {
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, "Cragmoor");
        return Raylib.IsWindowReady();
    }

    /// <summary>Asks for a PNG of the next frame drawn (the last one before quitting, for --screenshot).</summary>
    public void RequestScreenshot(string path)
    {
        _pendingScreenshot = path;
        RequestedScreenshotSaved = false;
    }

    /// <summary>Whether the last requested screenshot was written.</summary>
    public bool RequestedScreenshotSaved { get; private set; }

    public void SetDrawing(bool drawing) => _drawing = drawing;

    public void RunFrame()
    {
        long start = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        SyncWindowState();
        _input.Poll(Host.Input);
        Host.RunFrame(NextStep());
        _updated = Stopwatch.GetTimestamp();
        // Read from the frame's input, so the harness's key command reaches it as a player's key does.
        if (Host.Bindings.WasPressed(Host.Input, InputAction.FullScreen)) ToggleFullscreen(report: true);
        FollowDisplay();

        Raylib.BeginDrawing();
        if (Raylib.IsWindowMinimized())
        {
            Raylib.EndDrawing();
            _input.MarkEventsPolled();
            EndFrame(start, allocated);
            // Nothing to show: do not spin while iconified.
            Thread.Sleep(15);
            return;
        }
        // Ending the frame still polls the window's events: undrawn frames hear the mouse and keys as drawn ones do.
        if (_drawing || _pendingScreenshot is not null) _renderer.Draw(Host, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (_pendingScreenshot is { } path)
        {
            _pendingScreenshot = null;
            RequestedScreenshotSaved = Capture(path, out var error);
            if (!RequestedScreenshotSaved) Host.Log.Write($"screenshot {path} failed: {error}");
        }
        Raylib.EndDrawing();
        _input.MarkEventsPolled();
        EndFrame(start, allocated);
    }

    /// <summary>Real seconds since the last frame began, on the host's wall clock (the host caps long stalls).</summary>
    private float NextStep()
    {
        long now = _time.GetTimestamp();
        float step = (float)_time.GetElapsedTime(_lastFrameAt, now).TotalSeconds;
        _lastFrameAt = now;
        return step;
    }

    private void EndFrame(long start, long allocated)
    {
        long end = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        float cost = (float)Stopwatch.GetElapsedTime(start, end).TotalMilliseconds;
        Host.RecordFrameCost(cost, bytes);
        _slowFrames?.Book(start, _updated, end, _renderer);
        _frames++;
        _costSum += cost;
        _costMax = Math.Max(_costMax, cost);
        // EndDrawing polls the window's events; a close shows up only after it.
        CloseRequested |= Raylib.WindowShouldClose();
        if (_frameBudgetTicks <= 0) return;
        long due = start + _frameBudgetTicks;
        long left = due - Stopwatch.GetTimestamp();
        if (left > Stopwatch.Frequency / 500) Thread.Sleep(TimeSpan.FromTicks((left - Stopwatch.Frequency / 1000) * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
        while (Stopwatch.GetTimestamp() < due) Thread.SpinWait(64);
    }

    /// <summary>Between frames: draws the current state again into the back buffer and saves it.</summary>
    public bool TrySaveScreenshot(string path, out string? error)
    {
        if (_disposed) { error = "the window is closed"; return false; }
        _renderer.Draw(Host, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return Capture(path, out error);
    }

    private static bool Capture(string path, out string? error)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                error = "screenshots are PNG files: the name must end in .png";
                return false;
            }
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            error = ok ? null : "the image could not be written";
            return ok;
        }
        catch (Exception e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Passes on changes of the window's size, focus and minimised state. Only changes: the harness
    /// may set these on the host itself, and the window must not undo that every frame.
    /// </summary>
    private void SyncWindowState(bool force = false)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (force || width != _width || height != _height)
        {
            _width = width;
            _height = height;
            Host.Device.SetScreenSize(width, height);
        }
        bool focused = Raylib.IsWindowFocused();
        if (force || focused != _focused)
        {
            _focused = focused;
            Host.SetFocus(focused);
        }
        bool minimized = Raylib.IsWindowMinimized();
        if (force || minimized != _minimized)
        {
            _minimized = minimized;
            Host.SetPaused(minimized);
        }
    }

    private static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private static int RefreshRate() => Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());

    /// <param name="report">The window's own key did it: the game hears of it, to keep its setting in agreement.</param>
    private void ToggleFullscreen(bool report = false)
    {
        // Borderless keeps the desktop's video mode, so switching is quick and safe.
        Raylib.ToggleBorderlessWindowed();
        bool on = IsFullScreen;
        Host.Log.Write(on ? "window: full screen" : "window: back in a window");
        if (!report) return;
        _fullScreenAsked = on;
        Host.Display.ReportFullScreen(on);
    }

    /// <summary>Follows the display settings where they changed since the last frame: full screen and the frame pacing.</summary>
    private void FollowDisplay()
    {
        var display = Host.Display;
        if (display.FullScreen != _fullScreenAsked)
        {
            _fullScreenAsked = display.FullScreen;
            if (IsFullScreen != _fullScreenAsked) ToggleFullscreen();
            // The switch did not take (no monitor to fill): the game keeps what the window really is.
            if (IsFullScreen != _fullScreenAsked)
            {
                Host.Log.Write(_fullScreenAsked ? "window: full screen is not available here" : "window: could not leave full screen");
                _fullScreenAsked = IsFullScreen;
                display.ReportFullScreen(_fullScreenAsked);
            }
        }
        if (display.FrameLimit != _frameLimit)
        {
            _frameLimit = display.FrameLimit;
            if (_unpaced)
            {
                Host.Log.Write($"window: {FramePacing.Describe(_frameLimit)} is not applied: this run's frames are not paced");
                return;
            }
            var pacing = FramePacing.For(_frameLimit, RefreshRate());
            if (pacing.VerticalSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _frameBudgetTicks = pacing.BudgetTicks;
            Host.Log.Write($"window: {FramePacing.Describe(_frameLimit)}");
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_frames > 0)
            Host.Log.Write($"window: {_frames} frames, update and draw {_costSum / _frames:0.00} ms on average, {_costMax:0.00} ms at worst");
        _renderer.Dispose();
        _input.Dispose();
        Raylib.CloseWindow();
    }
}
