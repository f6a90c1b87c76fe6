namespace Cragmoor.Services;

/// <summary>
/// Keeps one reminder waiting, 18 hours (the settings' reminder delay) after the latest start: registers the
/// channel, sends the reminder, and where the service can tell that it is scheduled, clears every older one and
/// sends it once more.
/// </summary>
public sealed class NotificationSystem : Script
{
    public const string ChannelId = "example_channel_id";

    public static NotificationChannel Channel() => new()
    {
        Id = ChannelId,
        Name = "Default Channel",
        Description = "Generic Notifications",
        Importance = NotificationImportance.High,
        BypassDoNotDisturb = false,
        ShowBadge = false,
        Lights = false,
        Vibration = false,
        VibrationPattern = null,
        LockScreenVisibility = LockScreenVisibility.Private,
    };

    public static LocalNotification Reminder(DateTimeOffset fireTime) => new()
    {
        Title = "Cragmoor",
        Text = "Come on! Lets Face The Challenges",
        SmallIcon = "icon_1",
        LargeIcon = "icon_2",
        FireTime = fireTime,
        ShowTimestamp = true,
        RepeatInterval = null,
    };

    protected override void OnFirstFrame()
    {
        Context.Notifications.RegisterChannel(Channel());
        var reminder = Reminder(Context.Time.GetLocalNow() + GameSettings.For(Context).ReminderDelay);
        int id = Context.Notifications.Send(reminder, ChannelId);
        // A service that cannot say "scheduled" keeps everything: nothing is cancelled on a guess.
        if (Context.Notifications.Status(id) != NotificationStatus.Scheduled) return;
        Context.Notifications.CancelAll();
        Context.Notifications.Send(reminder, ChannelId);
    }
}
