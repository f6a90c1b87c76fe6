using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Network;

/// <summary>The web services on a scene context, as hosting registered them.</summary>
public static class NetworkContextExtensions
{
    extension(SceneContext context)
    {
        /// <summary>Downloads of text and pictures, handed back on the main thread.</summary>
        public WebService Web => context.Get<WebService>();
    }
}
