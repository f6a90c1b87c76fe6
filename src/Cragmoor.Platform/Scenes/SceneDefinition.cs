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

    /// <summary>Runs the preparation on the calling thread; throws what it throws.</summary>
    internal PreparedScene Prepare() => _prepare is null ? PreparedScene.Nothing : _prepare();

    internal void Build(Scene scene, PreparedScene prepared) => _build(scene, prepared);
}
