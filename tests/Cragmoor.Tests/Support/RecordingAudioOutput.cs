using Cragmoor.Platform.Audio;

namespace Cragmoor.Tests.Support;

/// <summary>A sound device that hears what the game sends it: each voice's clip and the volume it was last given.</summary>
internal sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly Dictionary<int, (string Clip, float Volume)> _playing = new();
    private int _next;

    public List<(string Clip, float Volume)> Started { get; } = new();

    /// <summary>The volume the device plays the clip's voices at now; none when no voice of it plays.</summary>
    public float? VolumeOf(string clip)
    {
        float? volume = null;
        foreach (var (_, v) in _playing)
            if (v.Clip == clip) volume = v.Volume;
        return volume;
    }

    public int Play(SoundClip clip, float volume, float pitch, bool loop)
    {
        int id = ++_next;
        Started.Add((clip.Name, volume));
        if (loop) _playing[id] = (clip.Name, volume);
        return id;
    }

    public void Stop(int voice) => _playing.Remove(voice);

    public void SetVoice(int voice, float volume, float pitch)
    {
        if (_playing.TryGetValue(voice, out var v)) _playing[voice] = (v.Clip, volume);
    }

    public bool IsPlaying(int voice) => _playing.ContainsKey(voice);
    public void SetPaused(bool paused) { }
    public void Update() { }
    public void Dispose() { }
}
