namespace Cragmoor.Level;

/// <summary>The far-off flag of free drive: the driven vehicle reaching it completes the run, once.</summary>
public sealed class FreeDriveFlag : Script
{
    public FreeModeGameManager? manager;
    private bool _reached;

    protected override void OnTriggerEntered(SceneObject other)
    {
        if (_reached || other.Tag != Tags.Player) return;
        _reached = true;
        Log.Write("free-drive flag reached");
        manager?.LevelComplete();
    }
}
