using Cragmoor.Platform.Device;

namespace Cragmoor.Desktop.Device;

/// <summary>The game's record of its notifications: the channels, every reminder sent and not cancelled, and the next id.</summary>
public sealed class ReminderSchedule
{
    public int NextId { get; set; } = 1;
    public Dictionary<string, NotificationChannel> Channels { get; } = new(StringComparer.Ordinal);
    public List<ScheduledNotification> Reminders { get; } = new();

    public ScheduledNotification? Find(int id) => Reminders.Find(r => r.Id == id);

    public void SetState(int id, NotificationStatus state)
    {
        int i = Reminders.FindIndex(r => r.Id == id);
        if (i >= 0) Reminders[i] = Reminders[i] with { State = state };
    }

    public ReminderSchedule Copy()
    {
        var copy = new ReminderSchedule { NextId = NextId };
        foreach (var (id, channel) in Channels) copy.Channels[id] = channel;
        copy.Reminders.AddRange(Reminders);
        return copy;
    }
}
