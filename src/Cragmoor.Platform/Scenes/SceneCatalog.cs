/*
 * Keeps scene definitions in the order they were added, looked up by index or name.
 */
namespace Cragmoor.Platform.Scenes;

/// <summary>The scenes of the game in build order; a scene's position is its build index.</summary>
public sealed class SceneCatalog
{
    private readonly List<SceneDefinition> _scenes = new();

    public int Count => _scenes.Count;

    public SceneCatalog Add(string name, Action<Scene> build) => Add(SceneDefinition.Create(name, build));

    public SceneCatalog Add(SceneDefinition definition)
    {
        // Checked before adding, so a name maps to one index and a rejected definition leaves the
        // list unchanged.
        if (IndexOf(definition.Name) >= 0) throw new ArgumentException($"scene '{definition.Name}' is registered twice");
        _scenes.Add(definition);
        return this;
    }

    public SceneDefinition this[int buildIndex] => _scenes[buildIndex];

    /// <summary>
    /// Exact, case-sensitive match; -1 when no scene has the name.
    /// </summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < _scenes.Count; i++)
            if (_scenes[i].Name == name) return i;
        return -1;
    }

    public IEnumerable<string> Names => _scenes.Select(s => s.Name);
}
