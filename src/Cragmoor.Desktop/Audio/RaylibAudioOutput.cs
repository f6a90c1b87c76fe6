using System.Runtime.InteropServices;
using Cragmoor.Platform.Audio;
using Raylib_cs;

namespace Cragmoor.Desktop.Audio;

/// <summary>
/// Plays the game's clips on the sound card. Without a usable device (xvfb has none) it falls back
/// to the silent output, so the game's view of what is playing stays the same.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private readonly Action<string> _log;
    private readonly Func<double> _realTime;
    private SilentAudioOutput? _silent;
    private bool _opened;
    private readonly Dictionary<int, ActiveVoice> _voices = new();
    private readonly List<ClipVoices> _loaded = new();
    private readonly List<int> _finished = new();
    private int _nextId;
    private bool _paused;
    private bool _disposed;

    public RaylibAudioOutput(Func<double> realTime, Action<string> log)
    {
        _realTime = realTime;
        _log = log;
    }

    public bool HasDevice => _opened && _silent is null;

    /// <summary>Opens the sound device; apart from the constructor so its messages reach the host's log.</summary>
    public void Open()
    {
        if (_opened) return;
        _opened = true;
        AlsaErrorSilencer.Install();
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return;
        _log("no sound device: playing silently");
        _silent = new SilentAudioOutput(_realTime);
    }

    public int Play(SoundClip clip, float volume, float pitch, bool loop)
    {
        if (_silent is not null) return _silent.Play(clip, volume, pitch, loop);
        if (!_opened) return 0;
        var voices = Load(clip);
        if (voices is null) return 0;
        int slot = FreeSlot(voices);
        if (slot < 0) return 0;
        int id = ++_nextId;
        if (voices.Owners[slot] != 0) _voices.Remove(voices.Owners[slot]);
        voices.Owners[slot] = id;
        voices.Looping[slot] = loop;
        var sound = voices.Sounds[slot];
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(sound, Math.Max(0.01f, pitch));
        Raylib.PlaySound(sound);
        if (_paused) Raylib.PauseSound(sound);
        _voices[id] = new ActiveVoice(voices, slot, loop);
        return id;
    }

    public void Stop(int voice)
    {
        if (_silent is not null) { _silent.Stop(voice); return; }
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Clip.Sounds[v.Slot]);
        v.Clip.Owners[v.Slot] = 0;
    }

    public void SetVoice(int voice, float volume, float pitch)
    {
        if (_silent is not null) { _silent.SetVoice(voice, volume, pitch); return; }
        if (!_voices.TryGetValue(voice, out var v)) return;
        var sound = v.Clip.Sounds[v.Slot];
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(sound, Math.Max(0.01f, pitch));
    }

    public bool IsPlaying(int voice)
    {
        if (_silent is not null) return _silent.IsPlaying(voice);
        if (!_voices.TryGetValue(voice, out var v)) return false;
        // A paused sound reports not playing, yet it is still the game's playing voice.
        return v.Loop || _paused || Raylib.IsSoundPlaying(v.Clip.Sounds[v.Slot]);
    }

    public void SetPaused(bool paused)
    {
        if (_silent is not null) { _silent.SetPaused(paused); return; }
        if (paused == _paused) return;
        // Let go of voices that already ended, so only the ones really cut off count as playing.
        if (paused) Update();
        _paused = paused;
        foreach (var (_, v) in _voices)
        {
            var sound = v.Clip.Sounds[v.Slot];
            if (paused) Raylib.PauseSound(sound); else Raylib.ResumeSound(sound);
        }
    }

    public void Update()
    {
        if (_silent is not null || _paused) return;
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            var sound = v.Clip.Sounds[v.Slot];
            if (Raylib.IsSoundPlaying(sound)) continue;
            // raylib sounds do not loop by themselves: start a looping voice again once it ends.
            if (v.Loop) Raylib.PlaySound(sound);
            else _finished.Add(id);
        }
        foreach (int id in _finished)
        {
            if (_voices.Remove(id, out var v)) v.Clip.Owners[v.Slot] = 0;
        }
    }

    private ClipVoices? Load(SoundClip clip)
    {
        if (clip.DeviceHandle is ClipVoices cached) return cached;
        if (clip.Samples.Length == 0) return null;
        int count = clip.Samples.Length;
        short* pcm = (short*)NativeMemory.Alloc((nuint)count, sizeof(short));
        try
        {
            for (int i = 0; i < count; i++)
            {
                float s = Math.Clamp(clip.Samples[i], -1f, 1f);
                pcm[i] = (short)MathF.Round(s * short.MaxValue);
            }
            var wave = new Wave
            {
                SampleCount = (uint)count,
                SampleRate = (uint)Math.Max(1, clip.SampleRate),
                SampleSize = 16,
                Channels = 1,
                Data = pcm,
            };
            var sound = Raylib.LoadSoundFromWave(wave);
            if (!Raylib.IsSoundValid(sound))
            {
                _log($"could not load sound '{clip.Name}'");
                return null;
            }
            var voices = new ClipVoices(sound);
            clip.DeviceHandle = voices;
            _loaded.Add(voices);
            return voices;
        }
        finally
        {
            NativeMemory.Free(pcm);
        }
    }

    private static int FreeSlot(ClipVoices voices)
    {
        for (int i = 0; i < voices.Count; i++)
            if (voices.Owners[i] == 0) return i;
        if (voices.Count < ClipVoices.MaxVoices)
        {
            // Only a valid sound may be aliased: aliasing an invalid one crashes.
            voices.Sounds[voices.Count] = Raylib.LoadSoundAlias(voices.Sounds[0]);
            return voices.Count++;
        }
        // Every voice busy: take over the one-shot that started first; loops keep playing.
        int oldest = -1;
        for (int i = 0; i < voices.Count; i++)
            if (!voices.Looping[i] && (oldest < 0 || voices.Owners[i] < voices.Owners[oldest])) oldest = i;
        if (oldest >= 0) Raylib.StopSound(voices.Sounds[oldest]);
        return oldest;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_silent is not null || !_opened)
        {
            // The device never opened: there is nothing to close.
            _silent?.Dispose();
            return;
        }
        else
        {
            foreach (var voices in _loaded)
            {
                for (int i = 1; i < voices.Count; i++) Raylib.UnloadSoundAlias(voices.Sounds[i]);
                Raylib.UnloadSound(voices.Sounds[0]);
            }
            _loaded.Clear();
            _voices.Clear();
        }
        Raylib.CloseAudioDevice();
    }
}
