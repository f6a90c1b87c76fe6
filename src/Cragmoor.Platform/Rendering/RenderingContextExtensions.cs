using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Rendering;

/// <summary>The picture's services on a scene context, as hosting registered them.</summary>
public static class RenderingContextExtensions
{
    extension(SceneContext context)
    {
        /// <summary>How the player wants the picture, for the window to follow.</summary>
        public DisplaySettings Display => context.Get<DisplaySettings>();
    }
}
