namespace Cragmoor.Platform.Device;

/// <summary>One notification a service was given, as it keeps it.</summary>
public sealed record ScheduledNotification(int Id, string ChannelId, LocalNotification Notification, NotificationStatus State);
