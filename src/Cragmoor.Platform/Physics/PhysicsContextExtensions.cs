using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Physics;

/// <summary>The physics on a scene context, as hosting registered them.</summary>
public static class PhysicsContextExtensions
{
    extension(SceneContext context)
    {
        /// <summary>The host's rigid-body world.</summary>
        public PhysicsSystem Physics => context.Get<PhysicsSystem>();
    }
}
