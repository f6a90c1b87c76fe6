namespace Cragmoor.Platform.Scenes;

/// <summary>
/// How to make a scene: an optional preparation that runs off the main thread during a background load
/// (pure data work such as generating meshes), then the build of its object tree on the main thread,
/// which gets what the preparation made with its own type.
/// </summary>
public sealed class SceneDefinition
{
    private readonly Func<PreparedScene>? _prepare;
    private readonly Action<Scene, PreparedScene> _build;
    private Task<PreparedScene>? _ahead;

    private SceneDefinition(string name, Func<PreparedScene>? prepare, Action<Scene, PreparedScene> build)
    {
        Name = name;
        _prepare = prepare;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Whether there is work to do before the build.</summary>
    public bool HasPreparation => _prepare is not null;

    /// <summary>A scene built straight away, with nothing prepared.</summary>
    public static SceneDefinition Create(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        return new SceneDefinition(name, null, (scene, _) => build(scene));
    }

    /// <summary>A scene whose data is prepared first (off the main thread for a background load), then built from it.</summary>
    public static SceneDefinition Create<TData>(string name, Func<TData> prepare, Action<Scene, TData> build)
    {
        ArgumentNullException.ThrowIfNull(prepare);
        ArgumentNullException.ThrowIfNull(build);
        return new SceneDefinition(name, () => new PreparedData<TData>(prepare()),
            (scene, prepared) => build(scene, ((PreparedData<TData>)prepared).Data));
    }

    /// <summary>
    /// Starts the preparation on a worker thread now, so the next load of the scene finds it made (or waits
    /// only for the rest): for the scene a run starts in, whose preparation would otherwise run after the
    /// window opens. Each preparation serves one load; the loads after it prepare afresh.
    /// </summary>
    public void PrepareAhead()
    {
        if (_prepare is null || _ahead is not null) return;
        _ahead = Task.Run(_prepare);
    }

    /// <summary>Runs the preparation on the calling thread, or waits for the one started ahead; throws what it throws.</summary>
    internal PreparedScene Prepare()
    {
        if (Interlocked.Exchange(ref _ahead, null) is { } ahead) return ahead.GetAwaiter().GetResult();
        return _prepare is null ? PreparedScene.Nothing : _prepare();
    }

    internal void Build(Scene scene, PreparedScene prepared) => _build(scene, prepared);
}
