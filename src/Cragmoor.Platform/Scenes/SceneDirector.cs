using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Timing;

namespace Cragmoor.Platform.Scenes;

/// <summary>
/// Loads scenes by name or build index, at once (at the end of the frame) or in the background,
/// and keeps the objects that survive scene loads.
/// </summary>
public sealed class SceneDirector
{
    // Under the virtual clock a background load always takes this many frames, so scripts are exact.
    internal const int VirtualLoadFrames = 30;
    private const float ExpectedLoadSeconds = 0.5f;

    private readonly SceneContext _context;
    private readonly SceneCatalog _catalog;
    private readonly DebugLog _log;
    private int _pendingIndex = -1;
    private SceneLoad? _background;

    internal SceneDirector(SceneContext context, SceneCatalog catalog)
    {
        _context = context;
        _catalog = catalog;
        _log = context.Log;
        context.Scenes = this;
        Kept = new Scene(context, "KeptAcrossLoads", -1) { IsLive = true };
        Active = new Scene(context, "(none)", -1) { IsLive = true };
    }

    public SceneCatalog Catalog => _catalog;

    /// <summary>The scene being played.</summary>
    public Scene Active { get; private set; }

    /// <summary>The name of the scene the active one replaced; empty while the first scene plays.</summary>
    public string PreviousName { get; private set; } = "";

    /// <summary>Holds the objects marked to survive scene loads.</summary>
    public Scene Kept { get; }

    /// <summary>
    /// A scene's teardown starts: until <see cref="TeardownEnded"/> its objects are destroyed, and a system that
    /// drops what leaves all at once (the physics) only marks it.
    /// </summary>
    internal event Action? TeardownStarted;

    internal event Action? TeardownEnded;

    /// <summary>The scene loading in the background, or null.</summary>
    public SceneLoad? Loading => _background;

    /// <summary>Raised after a scene has been built and activated.</summary>
    public event Action<Scene>? SceneStarted;

    public void Load(string name)
    {
        int index = _catalog.IndexOf(name);
        if (index < 0) { _log.Write($"scene '{name}' is not in the build"); return; }
        _pendingIndex = index;
    }

    public void Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _catalog.Count) { _log.Write($"no scene with build index {buildIndex}"); return; }
        _pendingIndex = buildIndex;
    }

    /// <summary>Loads the scene after the active one in the build order.</summary>
    public void LoadNext() => Load(Active.BuildIndex + 1);

    public SceneLoad? LoadInBackground(string name)
    {
        int index = _catalog.IndexOf(name);
        if (index < 0) { _log.Write($"scene '{name}' is not in the build"); return null; }
        if (_background is not null)
        {
            _log.Write($"scene '{_background.SceneName}' is already loading; '{name}' waits for nothing");
            return _background;
        }
        var load = new SceneLoad(name, index) { StartedReal = _context.Clock.RealTime, StartedFrame = _context.Clock.Frame };
        var def = _catalog[index];
        // The hand-over comes back through the main-thread inbox; under the virtual clock it is due exactly
        // VirtualLoadFrames after the start, however long the preparation really takes.
        var slot = _context.MainThread.Reserve(_context.VirtualClock ? load.StartedFrame + VirtualLoadFrames : 0);
        if (def.HasPreparation) Task.Run(() => PrepareOffThread(def, load, slot));
        else slot.Fill(() => load.Prepared = PreparedScene.Nothing);
        _background = load;
        return load;
    }

    /// <summary>
    /// Starts the named scene's preparation on a worker now, for a load that is coming and should not wait
    /// for it: an immediate load would otherwise prepare on the main thread, in the frame that changes scene.
    /// Its next load, at once or in the background, takes what was made.
    /// </summary>
    public void PrepareAhead(string name)
    {
        int index = _catalog.IndexOf(name);
        if (index < 0) { _log.Write($"scene '{name}' is not in the build"); return; }
        _catalog[index].PrepareAhead();
    }

    private void PrepareOffThread(SceneDefinition def, SceneLoad load, MainThreadSlot slot)
    {
        PreparedScene prepared;
        try { prepared = def.Prepare(); }
        catch (Exception e)
        {
            slot.Fill(() => BackgroundFailed(load, e));
            return;
        }
        slot.Fill(() => load.Prepared = prepared);
    }

    private void BackgroundFailed(SceneLoad load, Exception e)
    {
        if (_background == load) _background = null;
        load.Failed = true;
        load.IsDone = true;
        _log.Write($"{PreparationFailure(load.SceneName, e)}; staying in '{Active.Name}'");
    }

    private static string PreparationFailure(string scene, Exception e) =>
        $"scene '{scene}' failed to prepare: {e.GetType().Name}: {e.Message}";

    /// <summary>Marks a root object to survive scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Parent is not null) obj.SetParent(null, keepWorldPose: true);
        if (obj.Scene == Kept) return;
        obj.Scene.RemoveRoot(obj);
        obj.MoveToScene(Kept);
        Kept.AddRoot(obj);
    }

    /// <summary>The first active object with this tag, kept objects last.</summary>
    public SceneObject? FirstTagged(string tag)
    {
        return FindTag(Active.Roots, tag) ?? FindTag(Kept.Roots, tag);
    }

    /// <summary>Every active object with this tag, in scene order.</summary>
    public void CollectTagged(string tag, List<SceneObject> into)
    {
        CollectTag(Active.Roots, tag, into);
        CollectTag(Kept.Roots, tag, into);
    }

    /// <summary>Every instance of a script type in the loaded scenes, active or not, in scene order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in Active.Roots) r.GetAllInChildren(list);
        foreach (var r in Kept.Roots) r.GetAllInChildren(list);
        return list;
    }

    public T? Find<T>() where T : class
    {
        foreach (var r in Active.Roots) { var t = r.GetInChildren<T>(); if (t is not null) return t; }
        foreach (var r in Kept.Roots) { var t = r.GetInChildren<T>(); if (t is not null) return t; }
        return null;
    }

    private static SceneObject? FindTag(IReadOnlyList<SceneObject> objs, string tag)
    {
        for (int i = 0; i < objs.Count; i++)
        {
            var o = objs[i];
            if (!o.IsLive) continue;
            if (o.Tag == tag) return o;
            var c = FindTag(o.Children, tag);
            if (c is not null) return c;
        }
        return null;
    }

    private static void CollectTag(IReadOnlyList<SceneObject> objs, string tag, List<SceneObject> into)
    {
        for (int i = 0; i < objs.Count; i++)
        {
            var o = objs[i];
            if (!o.IsLive) continue;
            if (o.Tag == tag) into.Add(o);
            CollectTag(o.Children, tag, into);
        }
    }

    /// <summary>End of frame: advances a background load and applies a pending scene change.</summary>
    internal void EndFrame()
    {
        if (_background is { } load) AdvanceBackground(load);
        if (_pendingIndex < 0) return;
        int index = _pendingIndex;
        _pendingIndex = -1;
        var def = _catalog[index];
        PreparedScene prepared;
        // An immediate load prepares here, once; a failure never builds the scene without its data.
        try { prepared = def.Prepare(); }
        catch (Exception e)
        {
            FallBack(index, e);
            return;
        }
        Switch(index, prepared);
    }

    private void FallBack(int failed, Exception e)
    {
        string why = PreparationFailure(_catalog[failed].Name, e);
        if (Active.BuildIndex >= 0)
        {
            _log.Write($"{why}; staying in '{Active.Name}'");
            return;
        }
        // Nothing plays yet: the first scene of the build that needs no preparation.
        for (int i = 0; i < _catalog.Count; i++)
        {
            if (i == failed || _catalog[i].HasPreparation) continue;
            _log.Write($"{why}; starting '{_catalog[i].Name}' instead");
            Switch(i, PreparedScene.Nothing);
            return;
        }
        _log.Write($"{why}; there is no scene to fall back to");
    }

    private void AdvanceBackground(SceneLoad load)
    {
        if (_context.VirtualClock)
        {
            long frames = _context.Clock.Frame - load.StartedFrame;
            load.Progress = Math.Min(0.9f, 0.9f * frames / VirtualLoadFrames);
        }
        else
        {
            float t = (float)((_context.Clock.RealTime - load.StartedReal) / ExpectedLoadSeconds);
            load.Progress = Math.Min(0.9f, 0.9f * t);
        }
        if (load.Prepared is not { } prepared) return;
        _background = null;
        // An immediate load asked for in the same frame wins over the background one.
        if (_pendingIndex >= 0) return;
        Switch(load.BuildIndex, prepared);
        load.Progress = 1f;
        load.IsDone = true;
    }

    private void Switch(int index, PreparedScene prepared)
    {
        var def = _catalog[index];
        var old = Active;
        old.IsLive = false;
        // The physics takes what leaves all at once, at the end: one at a time made a level's teardown quadratic.
        TeardownStarted?.Invoke();
        try
        {
            foreach (var root in old.Roots.ToArray()) root.DestroyTree();
        }
        finally
        {
            TeardownEnded?.Invoke();
        }
        _context.Scheduler.Prune();
        var scene = new Scene(_context, def.Name, index);
        PreviousName = old.BuildIndex >= 0 ? old.Name : "";
        Active = scene;
        try { def.Build(scene, prepared); }
        catch (Exception e) { _log.Write($"scene '{def.Name}' failed to build: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        scene.IsLive = true;
        // Every object is live before the first creation hook runs, so a hook can reach any of them.
        var roots = scene.Roots.ToArray();
        foreach (var root in roots) root.MarkLive();
        foreach (var root in roots) root.ActivateLive();
        _log.Write($"scene started: {def.Name} (build index {index})");
        SceneStarted?.Invoke(scene);
    }
}
