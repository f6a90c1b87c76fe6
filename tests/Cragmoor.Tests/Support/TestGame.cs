using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Input;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Storage;
using Cragmoor.Platform.Ui;

using PointerEvent = Cragmoor.Platform.Input.PointerEvent;

namespace Cragmoor.Tests.Support;

/// <summary>
/// The game, headless on the virtual clock, in a fresh data folder that is deleted afterwards.
/// <see cref="Restart"/> runs the game again on the same folder, as the player starting it anew.
/// </summary>
internal sealed class TestGame : IDisposable
{
    private readonly Func<SceneCatalog> _catalog;
    private readonly int _width;
    private readonly int _height;
    private readonly HostServices? _services;
    private bool _ownsFolder = true;

    public TestGame(string? startScene = null, Func<SceneCatalog>? catalog = null, int width = 1280, int height = 720,
        string? dataDirectory = null, Action<GameHost>? beforeStart = null, HostServices? services = null)
    {
        _services = services;
        _catalog = catalog ?? CragmoorGame.CreateCatalog;
        _width = width;
        _height = height;
        DataDirectory = dataDirectory ?? TempFolder.FreshPath();
        // An ad network that never fills unless a test brings its own: no ad ever holds a test's frames.
        services ??= HostServices.Test();
        if (services.Ads is null) services = services with { Ads = new ScriptedAdNetwork(ScriptedAdNetwork.Outcome.Fail) };
        Host = Hosts.Test(_catalog(), DataDirectory, width, height, services: services);
        CragmoorGame.Boot(Host);
        beforeStart?.Invoke(Host);
        Host.Start(startScene);
    }

    public GameHost Host { get; }
    public string DataDirectory { get; }
    public PreferenceStore Prefs => Host.Prefs;
    public Scene Scene => Host.Scenes.Active;
    public string SceneName => Scene.Name;
    public int BuildIndex => Scene.BuildIndex;

    /// <summary>Whole frames in a number of game seconds at the fixed step.</summary>
    public int FramesIn(double seconds) => (int)Math.Round(seconds / Host.Options.FixedStep);

    public void Frame() => Host.RunFrame(Host.Options.FixedStep);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void Seconds(double seconds) => Frames(FramesIn(seconds));

    public T Find<T>() where T : class =>
        Host.Scenes.Find<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in scene '{SceneName}'");

    /// <summary>Presses the live, interactable control bound to a handler ("Class.Method"), through the pointer.</summary>
    public void Press(string handler)
    {
        var control = Host.Ui.FindControl(handler, null)
            ?? throw new InvalidOperationException($"no live, interactable control bound to {handler} in '{SceneName}'");
        Click(control);
    }

    /// <summary>Presses the control bound to a handler as a finger does: down, held for some frames, up, then a frame.</summary>
    public void Press(string handler, int holdFrames, string? argument = null)
    {
        var control = Host.Ui.FindControl(handler, argument)
            ?? throw new InvalidOperationException($"no live, interactable control bound to {handler} in '{SceneName}'");
        PressAt(control.ScreenRect.Center, holdFrames);
    }

    /// <summary>The pointer down at a point for some frames, then up and a frame; 0 frames is a press and release between two frames.</summary>
    public void PressAt(System.Numerics.Vector2 at, int holdFrames)
    {
        Host.Input.InjectPointer(at, holdFrames > 0);
        Host.Input.AddPointerEvent(new PointerEvent(PointerAction.Down, at));
        if (holdFrames > 0)
        {
            Frames(holdFrames);
            Host.Input.InjectPointer(at, false);
        }
        Host.Input.AddPointerEvent(new PointerEvent(PointerAction.Up, at));
        Frame();
    }

    /// <summary>A pointer press and release on the control's centre, then a frame: whatever lies on top gets it.</summary>
    public void Click(UiControl control)
    {
        var at = control.ScreenRect.Center;
        Host.Input.AddPointerEvent(new PointerEvent(PointerAction.Down, at));
        Host.Input.AddPointerEvent(new PointerEvent(PointerAction.Up, at));
        Frame();
    }

    /// <summary>Types into the field one character a frame; calls back after each.</summary>
    public void Type(UiTextField field, string text, Action? afterEach = null)
    {
        Host.Ui.GiveFocus(field);
        foreach (char c in text)
        {
            Host.Input.AddCharacter(c);
            Frame();
            afterEach?.Invoke();
        }
    }

    /// <summary>Presses backspace in the field a number of times; calls back after each.</summary>
    public void Backspace(UiTextField field, int times, Action? afterEach = null)
    {
        Host.Ui.GiveFocus(field);
        for (int i = 0; i < times; i++)
        {
            Host.Input.HoldKey(Key.Backspace, true);
            Frame();
            Host.Input.HoldKey(Key.Backspace, false);
            Frame();
            afterEach?.Invoke();
        }
    }

    /// <summary>Loads level 1 with vehicle 1, past the how-to-play panel, as level selection would.</summary>
    public void LoadLevelOne()
    {
        Prefs.WriteInt(Cragmoor.Common.SaveKeys.ModeSelect, 1);
        Prefs.WriteInt(Cragmoor.Common.SaveKeys.Level, 1);
        Prefs.WriteInt(Cragmoor.Common.SaveKeys.Vehicle, 1);
        Prefs.WriteInt(Cragmoor.Common.SaveKeys.Info, 1);
        Host.Scenes.Load(Cragmoor.Common.SceneNames.GamePlay);
    }

    public void HoldKeyFor(Key key, int frames)
    {
        Host.Input.HoldKey(key, true);
        Frames(frames);
        Host.Input.HoldKey(key, false);
    }

    /// <summary>Log lines that report a failure in a script, a handler or a scene build.</summary>
    public List<string> ErrorLines() =>
        Host.Log.Peek().Where(l => l.StartsWith("error", StringComparison.Ordinal) || l.Contains("failed", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Stops this run and starts the game again on the same data folder; the new run owns the folder.
    /// Nothing is carried over in memory: what the player saved comes back from the disk or not at all.
    /// An ad network serves one host, so a run with its own gets a new one through <paramref name="services"/>.
    /// </summary>
    public TestGame Restart(string? startScene = null, HostServices? services = null)
    {
        _ownsFolder = false;
        Host.Dispose();
        return new TestGame(startScene, _catalog, _width, _height, DataDirectory, services: services ?? _services);
    }

    public void Dispose()
    {
        Host.Dispose();
        if (!_ownsFolder) return;
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
