using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Device;

/// <summary>The device's services on a scene context, as hosting registered them.</summary>
public static class DeviceContextExtensions
{
    extension(SceneContext context)
    {
        /// <summary>The screen, links, mail and the clipboard.</summary>
        public DeviceServices Device => context.Get<DeviceServices>();

        /// <summary>Local notifications (reminders).</summary>
        public INotificationService Notifications => context.Get<INotificationService>();

        /// <summary>The share sheet.</summary>
        public ShareService Share => context.Get<ShareService>();
    }
}
