namespace Cragmoor.Platform.Scenes;

/// <summary>A loaded scene: its root objects, in order, and the environment it is drawn in.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(SceneContext context, string name, int buildIndex)
    {
        Context = context;
        Name = name;
        BuildIndex = buildIndex;
    }

    public SceneContext Context { get; }
    public string Name { get; }

    /// <summary>Position in the build order, or -1 for the scene that holds objects kept across loads.</summary>
    public int BuildIndex { get; }

    /// <summary>False while the scene is being built: hooks wait until the whole scene exists.</summary>
    public bool IsLive { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Sky, fog and light settings the renderer reads.</summary>
    public SceneEnvironment Environment { get; } = new();

    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        if (parent is null) AddRoot(obj);
        else
        {
            if (parent.Scene != this) obj.Scene = parent.Scene;
            obj.SetParentOnCreate(parent);
        }
        if (obj.Scene.IsLive) obj.RefreshActivation();
        return obj;
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal void OnAttachmentAdded(Attachment a) => Context.Lifecycle.OnAttached(a);

    /// <summary>Depth-first walk of every object, in scene order.</summary>
    public void Walk(Action<SceneObject> visit)
    {
        for (int i = 0; i < _roots.Count; i++) WalkFrom(_roots[i], visit);
    }

    private static void WalkFrom(SceneObject o, Action<SceneObject> visit)
    {
        visit(o);
        for (int i = 0; i < o.ChildCount; i++) WalkFrom(o.Child(i), visit);
    }

    public SceneObject? Find(string name)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            if (_roots[i].Name == name) return _roots[i];
            var c = _roots[i].FindChild(name);
            if (c is not null) return c;
        }
        return null;
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
