namespace Cragmoor.Platform.Device;

/// <summary>
/// What the notification service knows of a notification it was given: Unavailable where it cannot tell at all,
/// Undetermined for an id it does not know (or no longer keeps), Scheduled until it is shown, Delivered after.
/// </summary>
public enum NotificationStatus { Unavailable, Undetermined, Scheduled, Delivered }
