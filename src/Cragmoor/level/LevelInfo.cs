namespace Cragmoor.Level;

/// <summary>One entry of the play scene's level list: entry n − 1 is level n, for normal and jump levels alike.</summary>
public sealed class LevelInfo
{
    public string levelno = "";
    public SceneObject? startPoint;
    public SceneObject?[] checkPoints = Array.Empty<SceneObject?>();
    public SceneObject? EndPoint;
    public float levelTime;
}
