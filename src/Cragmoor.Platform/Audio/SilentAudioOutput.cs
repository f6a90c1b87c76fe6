namespace Cragmoor.Platform.Audio;

/// <summary>No sound device: voices "play" for their clip's length of real time, so state queries stay honest.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly Dictionary<int, (double end, bool loop)> _voices = new();
    private readonly Func<double> _now;
    private int _next;
    private bool _paused;
    private double _pausedAt;

    public SilentAudioOutput(Func<double> now) => _now = now;

    public int Play(SoundClip clip, float volume, float pitch, bool loop)
    {
        int id = ++_next;
        // One-shots that ended are forgotten, so an hour of impacts does not keep a voice each.
        if (_voices.Count >= 32) ForgetEnded();
        _voices[id] = (_now() + clip.Length / Math.Max(0.01f, pitch), loop);
        return id;
    }

    private void ForgetEnded()
    {
        double now = _paused ? _pausedAt : _now();
        foreach (var (voice, v) in _voices)
            if (!v.loop && now >= v.end) _voices.Remove(voice);
    }

    public void Stop(int voice) => _voices.Remove(voice);
    public void SetVoice(int voice, float volume, float pitch) { }

    public bool IsPlaying(int voice) =>
        _voices.TryGetValue(voice, out var v) && (v.loop || (_paused ? _pausedAt : _now()) < v.end);

    public void SetPaused(bool paused)
    {
        if (paused == _paused) return;
        _paused = paused;
        if (paused) { _pausedAt = _now(); return; }
        double shift = _now() - _pausedAt;
        foreach (var key in _voices.Keys.ToArray())
        {
            var v = _voices[key];
            _voices[key] = (v.end + shift, v.loop);
        }
    }

    public void Update() { }
    public void Dispose() { }
}
