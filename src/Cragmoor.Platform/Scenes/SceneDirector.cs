using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Hosting;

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

    private readonly GameHost _host;
    private readonly SceneCatalog _catalog;
    private readonly DebugLog _log;
    private int _pendingIndex = -1;
    private SceneLoad? _background;

    internal SceneDirector(GameHost host, SceneCatalog catalog, DebugLog log)
    {
        _host = host;
        _catalog = catalog;
        _log = log;
        Kept = new Scene(host, "KeptAcrossLoads", -1) { IsLive = true };
        Active = new Scene(host, "(none)", -1) { IsLive = true };
    }

    public SceneCatalog Catalog => _catalog;

    /// <summary>The scene being played.</summary>
    public Scene Active { get; private set; }

    /// <summary>Holds the objects marked to survive scene loads.</summary>
    public Scene Kept { get; }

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
        var load = new SceneLoad(name, index) { StartedReal = _host.Clock.RealTime, StartedFrame = _host.Clock.Frame };
        var prepare = _catalog[index].Prepare;
        if (prepare is not null) load.Preparation = Task.Run(prepare);
        _background = load;
        return load;
    }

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
        if (_pendingIndex >= 0)
        {
            int index = _pendingIndex;
            _pendingIndex = -1;
            var def = _catalog[index];
            object? data = null;
            if (def.Prepare is not null)
            {
                try { data = def.Prepare(); }
                catch (Exception e) { _log.Write($"scene '{def.Name}' failed to prepare: {e.Message}"); }
            }
            Switch(index, data);
        }
    }

    private void AdvanceBackground(SceneLoad load)
    {
        bool prepared = load.Preparation is null || load.Preparation.IsCompleted;
        if (_host.VirtualClock)
        {
            long frames = _host.Clock.Frame - load.StartedFrame;
            load.Progress = Math.Min(0.9f, 0.9f * frames / VirtualLoadFrames);
            if (frames < VirtualLoadFrames) return;
            load.Preparation?.Wait();
        }
        else
        {
            float t = (float)((_host.Clock.RealTime - load.StartedReal) / ExpectedLoadSeconds);
            load.Progress = Math.Min(0.9f, 0.9f * t);
            if (!prepared) return;
        }
        object? data = null;
        if (load.Preparation is { } task)
        {
            if (task.IsFaulted) _log.Write($"scene '{load.SceneName}' failed to prepare: {task.Exception?.GetBaseException().Message}");
            else data = task.Result;
        }
        _background = null;
        // An immediate load asked for in the same frame wins over the background one.
        if (_pendingIndex >= 0) return;
        Switch(load.BuildIndex, data);
        load.Progress = 1f;
        load.IsDone = true;
    }

    private void Switch(int index, object? data)
    {
        var def = _catalog[index];
        var old = Active;
        old.IsLive = false;
        foreach (var root in old.Roots.ToArray()) root.DestroyTree();
        _host.Scheduler.Prune();
        var scene = new Scene(_host, def.Name, index);
        Active = scene;
        try { def.Build(scene, data); }
        catch (Exception e) { _log.Write($"scene '{def.Name}' failed to build: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        scene.IsLive = true;
        foreach (var root in scene.Roots.ToArray()) root.RefreshActivation();
        _log.Write($"scene started: {def.Name} (build index {index})");
        SceneStarted?.Invoke(scene);
    }
}
