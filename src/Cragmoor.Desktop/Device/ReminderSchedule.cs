using Cragmoor.Platform.Device;

namespace Cragmoor.Desktop.Device;

/// <summary>The game's record of its notifications: the channels, every reminder sent and not cancelled, and the next id.</summary>
public sealed class ReminderSchedule
{
    public int NextId { get; set; } = 1;
    public Dictionary<string, NotificationChannel> Channels { get; } = new(StringComparer.Ordinal);
    public List<ScheduledNotification> Reminders { get; } = new();

    public ScheduledNotification? Find(int id) => Reminders.Find(r => r.Id == id);

    /// <summary>
    /// The next id: ids run from 1 up to the highest int and then from 1 again, past any still kept, so an id is
    /// always one the delivery command takes (a hand-edited "nextId" near the top must not wrap to a negative one).
    /// </summary>
    public int TakeId()
    {
        int id = NextId is >= 1 ? NextId : 1;
        for (int tries = 0; Find(id) is not null && tries <= Reminders.Count; tries++) id = Following(id);
        NextId = Following(id);
        return id;
    }

    /// <summary>Notes an id taken elsewhere (the file, another copy), so it is not handed out again soon.</summary>
    public void NoteTaken(int id)
    {
        if (id >= NextId || id == int.MaxValue) NextId = Following(id);
    }

    private static int Following(int id) => id is >= 1 and < int.MaxValue ? id + 1 : 1;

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
