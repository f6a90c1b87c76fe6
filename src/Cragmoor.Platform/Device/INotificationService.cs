namespace Cragmoor.Platform.Device;

/// <summary>
/// The machine's local notifications. Main thread only; no call waits on a disk or a bus: the work is done
/// behind it, and what the game reads back comes from memory.
/// </summary>
public interface INotificationService
{
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules the notification on a registered channel; the id names it from then on.</summary>
    int Send(LocalNotification notification, string channelId);

    NotificationStatus Status(int id);

    /// <summary>Takes back every notification of the game, waiting ones and ones already shown.</summary>
    void CancelAll();
}
