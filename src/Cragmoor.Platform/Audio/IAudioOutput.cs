namespace Cragmoor.Platform.Audio;

/// <summary>What a sound device does for the audio system. Headless runs use a silent one.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Starts a voice of the clip and returns its id (0 when nothing could play).</summary>
    int Play(SoundClip clip, float volume, float pitch, bool loop);

    void Stop(int voice);
    void SetVoice(int voice, float volume, float pitch);
    bool IsPlaying(int voice);

    /// <summary>Pauses or resumes every voice at once.</summary>
    void SetPaused(bool paused);

    /// <summary>Called once a frame, for devices that stream or recycle voices.</summary>
    void Update();
}
