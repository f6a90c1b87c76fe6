namespace Cragmoor.Level;

/// <summary>
/// The back key (Escape, a gamepad's B) pauses free drive, resumes it from the pause menu, and
/// answers "keep driving" in the skip dialog.
/// </summary>
public sealed class BackKeyPause : Script
{
    public FreeModeGameManager? manager;

    /// <summary>Open screens over the drive that leave the back key alone (the loading cover).</summary>
    public SceneObject?[] blockers = Array.Empty<SceneObject?>();

    /// <summary>The skip dialog: back closes it and the drive goes on, as its "Keep driving" button does.</summary>
    public SceneObject? skipDialog;

    protected override void OnFrame()
    {
        if (manager is null || !Input.WasPressed(Key.Escape)) return;
        if (skipDialog is { IsLive: true })
        {
            manager.skipLevelNoButton();
            skipDialog.SetSwitchedOn(false);
            return;
        }
        foreach (var b in blockers)
            if (b is { IsLive: true }) return;
        if (manager.isPause) manager.resumeFunction();
        else manager.PauseButton();
    }
}
