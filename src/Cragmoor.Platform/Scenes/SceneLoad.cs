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

    /// <summary>Finished: the new scene is playing, or its preparation failed and the current one stays.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>The preparation failed (the log says why); the current scene stayed.</summary>
    public bool Failed { get; internal set; }

    /// <summary>Set on the main thread once the preparation has been handed over.</summary>
    internal PreparedScene? Prepared { get; set; }
    internal double StartedReal { get; set; }
    internal long StartedFrame { get; set; }
}
