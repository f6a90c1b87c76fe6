using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Ads;

/// <summary>The ad services on a scene context, as hosting registered them.</summary>
public static class AdsContextExtensions
{
    extension(SceneContext context)
    {
        /// <summary>The ad network the host was given.</summary>
        public AdNetwork Ads => context.Get<AdNetwork>();
    }
}
