namespace Cragmoor.Level;

/// <summary>
/// The back key (Escape, a gamepad's B) pauses a level or free drive, resumes it from the pause menu, and
/// answers the manager's own dialog (free drive's skip dialog: keep driving).
/// </summary>
public sealed class BackKeyPause : Script
{
    public IBackKeyPausable? manager;

    /// <summary>Open screens over the drive that leave the back key alone (the loading cover, a banner).</summary>
    public SceneObject?[] blockers = Array.Empty<SceneObject?>();

    /// <summary>The manager's own dialog: back closes it with the manager's answer (free drive: keep driving).</summary>
    public SceneObject? dialog;

    protected override void OnFrame()
    {
        if (manager is null || !Input.WasPressed(Key.Escape)) return;
        if (dialog is { IsLive: true })
        {
            manager.AnswerDialogBack();
            dialog.SetSwitchedOn(false);
            return;
        }
        foreach (var b in blockers)
            if (b is { IsLive: true }) return;
        if (manager.IsPausedByPlayer) manager.ResumeFromBackKey();
        else manager.PauseFromBackKey();
    }
}
