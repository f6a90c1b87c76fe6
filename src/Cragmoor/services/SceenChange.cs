namespace Cragmoor.Services;

/// <summary>A start-up step that always jumps to build index 1, five seconds after its first frame.</summary>
public sealed class SceenChange : Script
{
    protected override void OnFirstFrame() => CallLater(loadScene, 5f);

    public void loadScene() => Scenes.Load(1);
}
