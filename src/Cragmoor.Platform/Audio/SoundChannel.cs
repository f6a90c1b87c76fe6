namespace Cragmoor.Platform.Audio;

/// <summary>Which of the player's volumes a sound follows, under the master volume.</summary>
public enum SoundChannel
{
    Effects,
    Engine,
}
