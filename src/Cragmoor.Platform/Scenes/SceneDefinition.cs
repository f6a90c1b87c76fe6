namespace Cragmoor.Platform.Scenes;

/// <summary>
/// How to make a scene: an optional preparation that runs off the main thread during a background
/// load (pure data work such as generating meshes), then the build of its object tree on the main thread.
/// </summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Action<Scene, object?> build, Func<object?>? prepare = null)
    {
        Name = name;
        Build = build;
        Prepare = prepare;
    }

    public string Name { get; }
    public Func<object?>? Prepare { get; }
    public Action<Scene, object?> Build { get; }
}
