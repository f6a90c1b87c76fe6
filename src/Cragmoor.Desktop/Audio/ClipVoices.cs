using Cragmoor.Platform;
using Raylib_cs;

namespace Cragmoor.Desktop.Audio;

/// <summary>
/// A clip loaded on the sound device: the sound itself plus aliases that share its samples, because
/// one raylib sound is one voice and playing it again restarts it.
/// </summary>
internal sealed class ClipVoices : IDeviceHandle
{
    public const int MaxVoices = 8;

    public ClipVoices(Sound main)
    {
        Sounds[0] = main;
        Count = 1;
    }

    public Sound[] Sounds { get; } = new Sound[MaxVoices];

    /// <summary>The voice id holding each slot, 0 when free.</summary>
    public int[] Owners { get; } = new int[MaxVoices];

    /// <summary>Looping voices are never taken over by a new one.</summary>
    public bool[] Looping { get; } = new bool[MaxVoices];

    public int Count { get; set; }
}
