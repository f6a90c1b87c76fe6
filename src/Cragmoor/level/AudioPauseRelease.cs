namespace Cragmoor.Level;

/// <summary>
/// Turns the audio pause off on the scene's first frame. A restart from the pause menu leaves it on, and in
/// free drive nothing else in "GamePlay" turns it off yet (the vehicle's course handler will, when it comes).
/// </summary>
public sealed class AudioPauseRelease : Script
{
    protected override void OnFirstFrame() => Audio.Paused = false;
}
