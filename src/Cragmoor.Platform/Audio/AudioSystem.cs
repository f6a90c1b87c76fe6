using Cragmoor.Platform.Diagnostics;

namespace Cragmoor.Platform.Audio;

/// <summary>Plays clips through the output device, keeps the global audio pause, and notes what was played.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly IAudioOutput _output;
    private readonly RecentLines _played = new(DebugLog.KeptLines, "sounds");
    private bool _paused;
    private bool _held;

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
    public float Volume { get; set; } = 1f;

    internal int Play(SoundClip clip, float volume, float pitch, bool loop)
    {
        _played.Add(clip.Name);
        return _output.Play(clip, volume * Volume, pitch, loop);
    }

    /// <summary>Names of the clips started since the last call: the last few thousand, after a note if more gave way.</summary>
    public List<string> DrainPlayed() => _played.Drain();

    /// <summary>Clip names held for the next drain (bounded).</summary>
    internal int PlayedHeld => _played.Count;

    internal void Update() => _output.Update();

    public void Dispose() => _output.Dispose();
}
