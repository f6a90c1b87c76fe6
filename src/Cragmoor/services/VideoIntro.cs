namespace Cragmoor.Services;

/// <summary>
/// The intro step: shows the intro reel and moves on after eight seconds, however long the reel is.
/// Escape (a gamepad's B), Enter, a click or the gamepad's A skips the rest.
/// </summary>
public sealed class VideoIntro : Script
{
    /// <summary>Holds the intro reel; inactive until the step starts it.</summary>
    public SceneObject? Video;

    private bool _left;

    protected override void OnFirstFrame() => StartSequence(PlayVideo());

    public IEnumerator<Wait> PlayVideo()
    {
        if (Video is null) Log.Write("VideoIntro: no Video object; waiting without one");
        else Video.SetSwitchedOn(true);
        yield return Wait.GameSeconds(8);
        MoveOn();
    }

    protected override void OnFrame()
    {
        if (!_left && SkipPressed()) MoveOn();
    }

    private bool SkipPressed()
    {
        if (Input.WasPressed(Key.Escape) || Input.WasPressed(Key.Enter) || Input.WasPressed(GamepadButton.South)) return true;
        var events = Input.PointerEvents;
        for (int i = 0; i < events.Count; i++)
            if (events[i].Action == PointerAction.Down) return true;
        return false;
    }

    private void MoveOn()
    {
        if (_left) return;
        _left = true;
        Scenes.LoadNext();
    }
}
