namespace Cragmoor.Platform.Audio;

/// <summary>A sound: mono 32-bit float samples, made by the game (synthesised or loaded from its own files).</summary>
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>The output device's handle for this clip, set when the device first loads it.</summary>
    public IDeviceHandle? DeviceHandle { get; set; }

    public override string ToString() => Name;
}
