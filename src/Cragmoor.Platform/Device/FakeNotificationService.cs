namespace Cragmoor.Platform.Device;

/// <summary>
/// Notifications kept in memory on a clock the test moves: one is shown (delivered) once its fire time has passed.
/// <see cref="ReportedStatus"/> makes it answer every status query with one value, as a service that cannot
/// tell would.
/// </summary>
public sealed class FakeNotificationService : INotificationService
{
    private readonly TimeProvider _time;
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    private readonly List<ScheduledNotification> _kept = new();
    private readonly List<ScheduledNotification> _shown = new();
    private int _nextId = 1;

    public FakeNotificationService(TimeProvider time) => _time = time;

    /// <summary>When set, every status query answers this.</summary>
    public NotificationStatus? ReportedStatus { get; set; }

    public IReadOnlyDictionary<string, NotificationChannel> Channels => _channels;

    /// <summary>Every notification shown so far, in the order shown; cancelling does not take them back from here.</summary>
    public IReadOnlyList<ScheduledNotification> Shown
    {
        get
        {
            Deliver();
            return _shown;
        }
    }

    /// <summary>Notifications still waiting for their time, earliest first.</summary>
    public IReadOnlyList<ScheduledNotification> Pending
    {
        get
        {
            Deliver();
            return _kept.Where(n => n.State == NotificationStatus.Scheduled).OrderBy(n => n.Notification.FireTime).ToList();
        }
    }

    public void RegisterChannel(NotificationChannel channel) => _channels[channel.Id] = channel;

    public int Send(LocalNotification notification, string channelId)
    {
        if (!_channels.ContainsKey(channelId)) throw new InvalidOperationException($"channel '{channelId}' is not registered");
        int id = _nextId++;
        _kept.Add(new ScheduledNotification(id, channelId, notification, NotificationStatus.Scheduled));
        Deliver();
        return id;
    }

    public NotificationStatus Status(int id)
    {
        if (ReportedStatus is { } reported) return reported;
        Deliver();
        return _kept.Find(n => n.Id == id)?.State ?? NotificationStatus.Undetermined;
    }

    public void CancelAll() => _kept.Clear();

    private void Deliver()
    {
        var now = _time.GetUtcNow();
        for (int i = 0; i < _kept.Count; i++)
        {
            var n = _kept[i];
            if (n.State != NotificationStatus.Scheduled || n.Notification.FireTime > now) continue;
            _kept[i] = n with { State = NotificationStatus.Delivered };
            _shown.Add(_kept[i]);
        }
    }
}
