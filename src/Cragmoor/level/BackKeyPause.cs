namespace Cragmoor.Level;

/// <summary>The back key (Escape, a gamepad's B) pauses a level or free drive, and resumes it from the pause menu.</summary>
public sealed class BackKeyPause : Script
{
    public IBackKeyPausable? manager;

    /// <summary>Open panels that take the back key for themselves (a dialog, the loading panel).</summary>
    public SceneObject?[] blockers = Array.Empty<SceneObject?>();

    protected override void OnFrame()
    {
        if (manager is null || !Input.WasPressed(Key.Escape)) return;
        foreach (var b in blockers)
            if (b is { IsLive: true }) return;
        if (manager.IsPausedByPlayer) manager.ResumeFromBackKey();
        else manager.PauseFromBackKey();
    }
}
