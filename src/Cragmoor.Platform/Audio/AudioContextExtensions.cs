using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Audio;

/// <summary>The sound services on a scene context, as hosting registered them.</summary>
public static class AudioContextExtensions
{
    extension(SceneContext context)
    {
        /// <summary>The host's sound.</summary>
        public AudioSystem Audio => context.Get<AudioSystem>();
    }
}
