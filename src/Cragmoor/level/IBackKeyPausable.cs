namespace Cragmoor.Level;

/// <summary>A level manager whose pause the back key works: it pauses while running and resumes from the pause menu.</summary>
public interface IBackKeyPausable
{
    bool IsPausedByPlayer { get; }

    void PauseFromBackKey();

    void ResumeFromBackKey();

    /// <summary>The back key's answer to the manager's own dialog, which then closes.</summary>
    void AnswerDialogBack() { }
}
