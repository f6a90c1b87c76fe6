using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Ui;

/// <summary>The UI services on a scene context, as hosting registered them.</summary>
public static class UiContextExtensions
{
    extension(SceneContext context)
    {
        /// <summary>The host's UI: focus, layout and events.</summary>
        public UiSystem Ui => context.Get<UiSystem>();
    }
}
