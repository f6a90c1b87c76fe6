namespace Cragmoor.Level;

/// <summary>The back key (Escape, a gamepad's B) pauses free drive, and resumes it from the pause menu.</summary>
public sealed class BackKeyPause : Script
{
    public FreeModeGameManager? manager;

    /// <summary>Open dialogs that take the back key for themselves (the skip dialog).</summary>
    public SceneObject?[] blockers = Array.Empty<SceneObject?>();

    protected override void OnFrame()
    {
        if (manager is null || !Input.WasPressed(Key.Escape)) return;
        foreach (var b in blockers)
            if (b is { IsLive: true }) return;
        if (manager.isPause) manager.resumeFunction();
        else manager.PauseButton();
    }
}
