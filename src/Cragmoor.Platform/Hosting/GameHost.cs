using System.Diagnostics;
using Cragmoor.Platform.Ads;
using Cragmoor.Platform.Audio;
using Cragmoor.Platform.Device;
using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Input;
using Cragmoor.Platform.Network;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Storage;
using Cragmoor.Platform.Timing;
using Cragmoor.Platform.Ui;
using Cragmoor.Platform.Vehicles;

namespace Cragmoor.Platform.Hosting;

/// <summary>
/// Owns every engine service and runs the frame: input, work handed over from other threads, UI events,
/// first-frame steps, physics steps, frame steps, timed sequences, after-frame steps, then scene changes and
/// the store's write-behind. Made through <see cref="Hosts"/>.
/// The same host runs in the window and headless; only the driver around it differs.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly Stopwatch _frameWatch = new();
    private readonly List<float> _frameCosts = new(4096);
    private readonly List<long> _frameBytes = new(4096);
    private bool _disposed;
    private bool _windowFocused = true;
    private bool _focusHeldBySheet;
    private bool _screenHeldByAd;

    internal GameHost(HostOptions options, SceneCatalog catalog, HostServices services)
    {
        Options = options;
        Services = services;
        string? dir = options.DataDirectory;
        if (dir is not null)
        {
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) { Console.Error.WriteLine($"data folder {dir} unusable: {e.Message}"); }
        }
        Log = new DebugLog(dir is null ? null : Path.Combine(dir, HostOptions.LogFileName), options.LogToStdErr);
        Clock = new GameClock();
        MainThread = new MainThreadInbox(Log, exact: options.VirtualClock);
        Prefs = new PreferenceStore(dir is null ? null : Path.Combine(dir, HostOptions.StoreFileName), Log);
        Input = new InputState();
        Context = new SceneContext(Clock, Log, Prefs, Input, MainThread, services.Time, options.VirtualClock, options.FixedStepExact);
        Input.Bindings = Bindings;
        Files = new DataFiles(dir, Log, MainThread, Clock);
        Context.Files = Files;
        Scenes = new SceneDirector(Context, catalog);
        Ui = new UiSystem(Log, Bindings);
        Device = new DeviceServices(Log, services.UrlOpener, MainThread, services.Clipboard);
        Device.SetScreenSize(options.ScreenWidth, options.ScreenHeight);
        Notifications = services.Notifications ?? new FakeNotificationService(services.Time);
        Share = new ShareService(Context, services.Share ?? new FakeShareSheet());
        Share.Sheet.HoldsFocusChanged += held =>
        {
            _focusHeldBySheet = held;
            ApplyFocus();
        };
        Web = new WebService(MainThread, services.Http ?? new OfflineHttpService(), services.Pictures ?? new StbPictureDecoder());
        Ads = services.Ads ?? new HouseAdNetwork();
        Ads.HoldsScreenChanged += HoldScreenForAd;
        Audio = new AudioSystem(services.Audio ?? new SilentAudioOutput(() => Clock.RealTime), Log);
        Physics = new PhysicsSystem(Context) { BlendsDrawPoses = !options.VirtualClock };
        Vehicles = new VehicleRegistry(Context, Physics);
        // What the scenes' objects and scripts reach of the layers above the scenes.
        Context.Register(Physics);
        Context.Register(Ui);
        Context.Register(Audio);
        Context.Register(Device);
        Context.Register(Notifications);
        Context.Register(Share);
        Context.Register(Web);
        Context.Register(Ads);
        Context.Register(Vehicles);
        Context.Register(Display);
        Lifecycle.Deactivated += a => { if (a is UiElement el) Ui.Forget(el); };
        Ads.Attach(Context);
    }

    public HostOptions Options { get; }
    public HostServices Services { get; }
    public bool VirtualClock => Options.VirtualClock;
    public DebugLog Log { get; }
    public GameClock Clock { get; }

    /// <summary>What the scenes' objects and scripts reach: the scene layer's services and those registered above it.</summary>
    public SceneContext Context { get; }

    /// <summary>Where other threads hand finished work to the main thread.</summary>
    public MainThreadInbox MainThread { get; }

    public Lifecycle Lifecycle => Context.Lifecycle;
    public Scheduler Scheduler => Context.Scheduler;
    public PreferenceStore Prefs { get; }
    public DataFiles Files { get; }
    public InputState Input { get; }

    /// <summary>The keys and pad controls of every action; the game loads the player's from its store.</summary>
    public InputBindings Bindings => Context.Bindings;

    /// <summary>The player's picture settings, for the window to follow.</summary>
    public DisplaySettings Display { get; } = new();
    public UiSystem Ui { get; }
    public DeviceServices Device { get; }
    public INotificationService Notifications { get; }
    public ShareService Share { get; }
    public AudioSystem Audio { get; }
    public WebService Web { get; }

    /// <summary>The ad network; a full-screen ad on it holds the game still (see <see cref="HeldByAd"/>).</summary>
    public AdNetwork Ads { get; }
    public PhysicsSystem Physics { get; }
    public SceneDirector Scenes { get; }
    public VehicleRegistry Vehicles { get; }

    /// <summary>Systems that step with the frame (vehicles, a dialog's Back key), run before the scripts' frame step: the context's.</summary>
    public event Action<SceneContext>? BeforeScripts
    {
        add => Context.BeforeScripts += value;
        remove => Context.BeforeScripts -= value;
    }

    /// <summary>Raised at the very end of every frame, after scene changes.</summary>
    public event Action<GameHost>? FrameEnded;

    public bool Focused { get; private set; } = true;

    /// <summary>Main thread: the game gained (true) or lost its focus; raised after the scripts heard of it.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>
    /// A full-screen ad covers the window: as on a phone, where the ad is another app on top, the game is out of focus,
    /// its sound paused, and its scripts, physics and game time stand still until the ad gives the screen back.
    /// Only the first-frame steps of scripts that just started still run, and what they store is saved at once.
    /// </summary>
    public bool HeldByAd => _screenHeldByAd;
    public bool Paused { get; private set; }

    /// <summary>Loads the first scene: the named one, or build index 0.</summary>
    public void Start(string? sceneName = null)
    {
        if (sceneName is null) Scenes.Load(0);
        else Scenes.Load(sceneName);
        Scenes.EndFrame();
        Layout();
    }

    /// <summary>Runs one frame with the given real-time step (the fixed step under the virtual clock).</summary>
    public void RunFrame(float realDelta)
    {
        _frameWatch.Restart();
        Clock.Advance(VirtualClock ? Options.FixedStepExact : Math.Clamp(realDelta, 0f, 0.25f), gameStands: _screenHeldByAd);
        Input.BeginFrame();
        MainThread.Drain(Clock.Frame);
        Layout();
        Ui.ProcessInput(Input);
        Ads.Tick();
        // A screen takes in and stores what it opened with on its first frame: an ad that opened with the screen
        // must not hold that back, or a player who quits under the ad loses it. Everything after waits for the ad.
        Lifecycle.RunFirstFrames();
        if (!_screenHeldByAd)
        {
            // Game time, so physics stands still while the time scale is 0.
            Physics.RunFrame(Clock.Delta);
            Context.RunBeforeScripts();
            Lifecycle.RunFrame();
            Scheduler.Tick();
            Lifecycle.RunAfterFrame();
        }
        Scenes.EndFrame();
        Layout();
        Audio.Update();
        // Under an ad the game is in the background, where it may be ended at any moment: save at once.
        Prefs.EndFrame(durable: _screenHeldByAd);
        FrameEnded?.Invoke(this);
        _frameWatch.Stop();
        LastFrameMilliseconds = (float)_frameWatch.Elapsed.TotalMilliseconds;
    }

    /// <summary>From any thread: runs the work on the main thread at the next frame.</summary>
    public void Post(Action work) => MainThread.Post(work);

    /// <summary>Cost of the last frame's update, in wall-clock milliseconds.</summary>
    public float LastFrameMilliseconds { get; private set; }

    /// <summary>
    /// Records a frame's whole cost (update and drawing) and the bytes the main thread allocated in it, for the
    /// automation harness.
    /// </summary>
    public void RecordFrameCost(float milliseconds, long allocatedBytes = 0)
    {
        if (_frameCosts.Count >= 1 << 20) return;
        _frameCosts.Add(milliseconds);
        _frameBytes.Add(allocatedBytes);
    }

    public List<float> DrainFrameCosts()
    {
        var list = new List<float>(_frameCosts);
        _frameCosts.Clear();
        return list;
    }

    /// <summary>The bytes of the frames whose costs <see cref="DrainFrameCosts"/> gives, in the same order; drain them together.</summary>
    public List<long> DrainFrameBytes()
    {
        var list = new List<long>(_frameBytes);
        _frameBytes.Clear();
        return list;
    }

    private void Layout() => Ui.Layout(Scenes, Device.ScreenWidth, Device.ScreenHeight);

    /// <summary>The window's focus. Scripts see it lost while the share sheet is up as well.</summary>
    public void SetFocus(bool focused)
    {
        _windowFocused = focused;
        ApplyFocus();
    }

    private void ApplyFocus()
    {
        bool focused = _windowFocused && !_focusHeldBySheet && !_screenHeldByAd;
        if (Focused == focused) return;
        Focused = focused;
        if (!focused)
        {
            Input.ReleaseAll();
            Prefs.Flush();
        }
        Lifecycle.BroadcastFocus(focused);
        FocusChanged?.Invoke(focused);
    }

    private void HoldScreenForAd(bool held)
    {
        if (_screenHeldByAd == held) return;
        _screenHeldByAd = held;
        Audio.HeldByHost = held;
        ApplyFocus();
    }

    public void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        if (paused) Prefs.Flush();
        Lifecycle.BroadcastPause(paused);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Web.Dispose();
        Prefs.Dispose();
        Files.Dispose();
        // Reminder changes still on their way to the disk get there before the game ends.
        (Notifications as IDisposable)?.Dispose();
        Audio.Dispose();
        Physics.Dispose();
        Log.Dispose();
    }
}
