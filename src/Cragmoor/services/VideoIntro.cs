namespace Cragmoor.Services;

/// <summary>The intro step: shows the intro reel and moves on after eight seconds, however long the reel is.</summary>
public sealed class VideoIntro : Script
{
    /// <summary>Holds the intro reel; inactive until the step starts it.</summary>
    public SceneObject? Video;

    protected override void OnFirstFrame() => StartSequence(PlayVideo());

    public IEnumerator<Wait> PlayVideo()
    {
        if (Video is null) Log.Write("VideoIntro: no Video object; waiting without one");
        else Video.SetSwitchedOn(true);
        yield return Wait.GameSeconds(8);
        Scenes.LoadNext();
    }
}
