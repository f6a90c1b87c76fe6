namespace Cragmoor.Platform.Scenes;

/// <summary>A scene loading in the background; the current scene keeps running meanwhile.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string sceneName, int buildIndex)
    {
        SceneName = sceneName;
        BuildIndex = buildIndex;
    }

    public string SceneName { get; }
    public int BuildIndex { get; }

    /// <summary>0 to 1; 1 once the new scene has replaced the current one.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    internal Task<object?>? Preparation { get; set; }
    internal double StartedReal { get; set; }
    internal long StartedFrame { get; set; }
}
