using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Audio;

/// <summary>A sound source on a scene object: one main voice, plus one-off sounds played over it.</summary>
public sealed class SoundEmitter : Attachment
{
    private int _voice;
    private float _volume = 1f;
    private float _pitch = 1f;

    public SoundClip? Clip { get; set; }
    public bool Loop { get; set; }

    /// <summary>Starts the clip when the object becomes active.</summary>
    public bool PlayWhenActivated { get; set; }

    /// <summary>Which of the player's volumes this source follows.</summary>
    public SoundChannel Channel { get; set; }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); ApplyVolume(); }
    }

    public float Pitch
    {
        get => _pitch;
        set { _pitch = Math.Clamp(value, 0.05f, 4f); ApplyVolume(); }
    }

    internal void ApplyVolume()
    {
        if (_voice != 0) Context.Audio.Output.SetVoice(_voice, _volume * Context.Audio.Gain(Channel), _pitch);
    }

    public bool IsPlaying => _voice != 0 && Context.Audio.Output.IsPlaying(_voice);

    /// <summary>Plays the clip on the main voice, restarting it if it was playing.</summary>
    public void Play()
    {
        if (Clip is null) return;
        Stop();
        _voice = Context.Audio.Play(Clip, _volume, _pitch, Loop, Channel);
        if (_voice != 0 && Loop) Context.Audio.Track(this, looping: true);
    }

    public void Stop()
    {
        if (_voice == 0) return;
        Context.Audio.Output.Stop(_voice);
        if (Loop) Context.Audio.Track(this, looping: false);
        _voice = 0;
    }

    /// <summary>Plays a clip once, over whatever this source is already playing.</summary>
    public void PlayOver(SoundClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsLive) return;
        Context.Audio.Play(clip, _volume * volumeScale, 1f, loop: false, Channel);
    }

    internal override void RaiseActivated()
    {
        if (PlayWhenActivated) Play();
    }

    internal override void RaiseDeactivated() => Stop();
}
