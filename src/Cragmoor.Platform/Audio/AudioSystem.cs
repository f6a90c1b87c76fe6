using Cragmoor.Platform.Diagnostics;

namespace Cragmoor.Platform.Audio;

/// <summary>Plays clips through the output device, keeps the global audio pause, and notes what was played.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly IAudioOutput _output;
    private readonly RecentLines _played = new(DebugLog.KeptLines, "sounds");
    private readonly List<SoundEmitter> _loops = new();
    private bool _paused;
    private bool _held;
    private bool _muted;
    private float _master = 1f, _effects = 1f, _engine = 1f;

    internal AudioSystem(IAudioOutput output, DebugLog log)
    {
        _output = output;
        Log = log;
    }

    internal DebugLog Log { get; }
    internal IAudioOutput Output => _output;

    /// <summary>
    /// The global audio pause: every sound stops where it is until it is turned off. While the host holds the sound
    /// (a full-screen ad is up) it reads true; what the game sets meanwhile takes effect when the hold ends.
    /// </summary>
    public bool Paused
    {
        get => _paused || _held;
        set => Apply(value, _held);
    }

    /// <summary>The host's own hold on the sound, apart from the game's pause, so neither undoes the other.</summary>
    internal bool HeldByHost
    {
        set => Apply(_paused, value);
    }

    // The device hears only a change of what it plays: a pause set again, or under a hold, is nothing to it.
    private void Apply(bool paused, bool held)
    {
        bool before = _paused || _held;
        _paused = paused;
        _held = held;
        if ((paused || held) != before) _output.SetPaused(paused || held);
    }

    /// <summary>Master volume, 0 to 1.</summary>
    public float Volume
    {
        get => _master;
        set => SetGain(ref _master, value);
    }

    /// <summary>The volume of everything but the engines, 0 to 1, under the master volume.</summary>
    public float EffectsVolume
    {
        get => _effects;
        set => SetGain(ref _effects, value);
    }

    /// <summary>The engines' volume, 0 to 1, under the master volume.</summary>
    public float EngineVolume
    {
        get => _engine;
        set => SetGain(ref _engine, value);
    }

    /// <summary>Silences every sound without pausing it (a window in the background), apart from the game's pause.</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            if (_muted == value) return;
            _muted = value;
            Reapply();
        }
    }

    /// <summary>What a voice's own volume is multiplied by on its channel.</summary>
    public float Gain(SoundChannel channel) => _muted ? 0f : _master * (channel == SoundChannel.Engine ? _engine : _effects);

    internal int Play(SoundClip clip, float volume, float pitch, bool loop, SoundChannel channel = SoundChannel.Effects)
    {
        _played.Add(clip.Name);
        return _output.Play(clip, volume * Gain(channel), pitch, loop);
    }

    /// <summary>The sources playing a loop now (engines, skids, ambience), for the harness.</summary>
    internal IReadOnlyList<SoundEmitter> Loops => _loops;

    // Looping voices play until stopped, so a change of volume must reach them; one-off sounds are short.
    internal void Track(SoundEmitter emitter, bool looping)
    {
        int at = _loops.IndexOf(emitter);
        if (looping && at < 0) _loops.Add(emitter);
        else if (!looping && at >= 0) _loops.RemoveAt(at);
    }

    private void SetGain(ref float gain, float value)
    {
        float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
        if (v == gain) return;
        gain = v;
        Reapply();
    }

    private void Reapply()
    {
        for (int i = _loops.Count - 1; i >= 0; i--)
        {
            // A source whose scene went without stopping it has nothing left to tell.
            if (_loops[i].IsRetired || _loops[i].IsRemoved) _loops.RemoveAt(i);
            else _loops[i].ApplyVolume();
        }
    }

    /// <summary>Names of the clips started since the last call: the last few thousand, after a note if more gave way.</summary>
    public List<string> DrainPlayed() => _played.Drain();

    /// <summary>Clip names held for the next drain (bounded).</summary>
    internal int PlayedHeld => _played.Count;

    internal void Update() => _output.Update();

    public void Dispose() => _output.Dispose();
}
