using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Cragmoor.Platform.Device;
using Cragmoor.Platform.Rendering;

namespace Cragmoor.Desktop.Device;

/// <summary>
/// The desktop's local notifications. The schedule file in the data folder is the record; the game reads a copy in
/// memory, and one worker applies every change to the file under its lock, so the delivery command and the game
/// never undo each other's work. Each pending reminder is also set as a user timer where the session's service
/// manager keeps them, which runs the delivery command while the game is closed; one that comes due while the game
/// runs is shown by the game itself. Either way it is shown once: whoever shows it marks it delivered, under the lock.
/// The game's own timer counts time that stands still while the machine sleeps, so what is due is read from the wall
/// clock: at every tick (the timer never waits longer than <see cref="WallClockRecheck"/>) and at <see cref="CheckDue"/>.
/// </summary>
public sealed class DesktopNotificationService : INotificationService, IDisposable
{
    public const string AppName = "Cragmoor";
    /// <summary>
    /// The longest the due timer waits before it looks at the wall clock again: after a sleep a reminder that came due
    /// meanwhile shows within this, even if the window's focus never changed. Looking costs no disk, only the list.
    /// </summary>
    public static readonly TimeSpan WallClockRecheck = TimeSpan.FromMinutes(1);

    private readonly object _gate = new();
    private readonly string _dataDirectory;
    private readonly IDesktopNotifier _notifier;
    private readonly IUserTimers _timers;
    private readonly TimeProvider _time;
    private readonly Action<string> _log;
    private readonly Func<int, IReadOnlyList<string>> _deliveryCommand;
    private readonly string _unitPrefix;
    private readonly DateTimeOffset _startedAt;
    private readonly ReminderSchedule _mirror;
    private readonly HashSet<int> _unshowable = new();
    private readonly ITimer _due;
    private readonly TimeSpan _recheck;
    private Task _work = Task.CompletedTask;
    private bool _saysNoTimers;
    private volatile bool _failing;
    private bool _disposed;

    public DesktopNotificationService(string dataDirectory, IDesktopNotifier notifier, IUserTimers timers, TimeProvider time,
        Action<string> log, Func<int, IReadOnlyList<string>> deliveryCommand, IReadOnlyDictionary<string, PixelImage>? icons = null,
        TimeSpan? wallClockRecheck = null)
    {
        _recheck = wallClockRecheck ?? WallClockRecheck;
        _dataDirectory = Path.GetFullPath(dataDirectory);
        _notifier = notifier;
        _timers = timers;
        _time = time;
        _log = log;
        _deliveryCommand = deliveryCommand;
        _unitPrefix = UnitPrefix(_dataDirectory);
        _startedAt = time.GetUtcNow();
        _mirror = ReminderFile.Load(_dataDirectory, log);
        _due = time.CreateTimer(_ => CheckDue(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        if (icons is not null) Enqueue(() => WriteIcons(icons));
    }

    /// <summary>Timer names of one data folder: a second install's timers are not this one's to cancel.</summary>
    public static string UnitPrefix(string dataDirectory)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDirectory)));
        return "cragmoor-reminder-" + Convert.ToHexStringLower(hash.AsSpan(0, 4)) + "-";
    }

    public string UnitName(int id) => _unitPrefix + id.ToString(CultureInfo.InvariantCulture);

    public void RegisterChannel(NotificationChannel channel)
    {
        lock (_gate) _mirror.Channels[channel.Id] = channel;
        Change(file => file.Channels[channel.Id] = channel);
    }

    public int Send(LocalNotification notification, string channelId)
    {
        ScheduledNotification reminder;
        lock (_gate)
        {
            if (!_mirror.Channels.ContainsKey(channelId)) throw new InvalidOperationException($"channel '{channelId}' is not registered");
            reminder = new ScheduledNotification(_mirror.TakeId(), channelId, notification, NotificationStatus.Scheduled);
            _mirror.Reminders.Add(reminder);
        }
        Change(file =>
        {
            if (file.Find(reminder.Id) is null) file.Reminders.Add(reminder);
            file.NoteTaken(reminder.Id);
        }, () =>
        {
            if (TimersAvailable()) _timers.Set(UnitName(reminder.Id), notification.FireTime, _deliveryCommand(reminder.Id));
        });
        ArmDue();
        return reminder.Id;
    }

    public NotificationStatus Status(int id)
    {
        lock (_gate) return _mirror.Find(id)?.State ?? NotificationStatus.Undetermined;
    }

    public void CancelAll()
    {
        lock (_gate) _mirror.Reminders.Clear();
        Change(file => file.Reminders.Clear(), () =>
        {
            if (TimersAvailable()) _timers.RemoveAll(_unitPrefix);
        });
        ArmDue();
    }

    /// <summary>
    /// Any thread: shows what the wall clock says is due now (the window has its focus back, perhaps after a sleep),
    /// and sets the timer afresh from the wall clock. Touches the disk only when something is due.
    /// </summary>
    public void CheckDue()
    {
        if (AnyDue(_time.GetUtcNow())) Enqueue(DeliverDue);
        else ArmDue();
    }

    private bool AnyDue(DateTimeOffset now)
    {
        lock (_gate)
        {
            foreach (var r in _mirror.Reminders)
                if (Showable(r) && r.Notification.FireTime <= now) return true;
            return false;
        }
    }

    // Under _gate. One that fell due while the game was closed is not shown at the next start: the player is back.
    private bool Showable(ScheduledNotification r) =>
        r.State == NotificationStatus.Scheduled && r.Notification.FireTime > _startedAt && !_unshowable.Contains(r.Id);

    /// <summary>Waits for the changes handed to the worker so far; true if they are done in time.</summary>
    public bool Flush(TimeSpan timeout)
    {
        Task work;
        lock (_gate) work = _work;
        return work.Wait(timeout);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _due.Dispose();
        }
        if (!Flush(TimeSpan.FromSeconds(5))) _log("reminders: the schedule was still being written at exit");
    }

    private void Enqueue(Action work)
    {
        lock (_gate)
        {
            // After the game's end only what was asked before it is written.
            if (_disposed) return;
            _work = _work.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private void Change(Action<ReminderSchedule> change, Action? after = null) => Enqueue(() =>
    {
        if (!Apply(change) || after is null) return;
        try { after(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"reminders: the user timer could not be written ({e.Message}); the reminder shows only while the game runs");
        }
    });

    // Worker only: the change on the file's latest content, under the lock.
    private bool Apply(Action<ReminderSchedule> change)
    {
        try
        {
            using (ReminderFile.Lock(_dataDirectory))
            {
                var file = ReminderFile.Load(_dataDirectory, _log);
                change(file);
                ReminderFile.Save(_dataDirectory, file);
                TakeDeliveries(file);
            }
            if (_failing) _log($"reminders: writing {ReminderFile.PathIn(_dataDirectory)} works again");
            _failing = false;
            return true;
        }
        catch (Exception e)
        {
            if (!_failing) _log($"reminders: cannot write {ReminderFile.PathIn(_dataDirectory)} ({e.GetType().Name}: {e.Message}); the reminder is kept in memory only");
            _failing = true;
            return false;
        }
    }

    // Shown by the delivery command (or by us): the copy the game reads says so too.
    private void TakeDeliveries(ReminderSchedule file)
    {
        lock (_gate)
        {
            foreach (var r in file.Reminders)
                if (r.State == NotificationStatus.Delivered) _mirror.SetState(r.Id, NotificationStatus.Delivered);
        }
    }

    private bool TimersAvailable()
    {
        if (_timers.Available) return true;
        if (!_saysNoTimers)
        {
            _saysNoTimers = true;
            _log($"reminders: no per-user service manager answers here (systemctl --user); reminders are kept in {ReminderFile.PathIn(_dataDirectory)} and can only be shown while the game runs");
        }
        return false;
    }

    private void ArmDue()
    {
        lock (_gate)
        {
            if (_disposed) return;
            DateTimeOffset? next = null;
            foreach (var r in _mirror.Reminders)
            {
                var at = r.Notification.FireTime;
                if (!Showable(r)) continue;
                if (next is null || at < next) next = at;
            }
            if (next is null)
            {
                _due.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
                return;
            }
            var wait = next.Value - _time.GetUtcNow();
            // A schedule that cannot be written is tried again at the next look, not at once and again.
            if (_failing && wait < _recheck) wait = _recheck;
            _due.Change(wait < TimeSpan.Zero ? TimeSpan.Zero : wait > _recheck ? _recheck : wait, Timeout.InfiniteTimeSpan);
        }
    }

    // Worker only.
    private void DeliverDue()
    {
        var now = _time.GetUtcNow();
        Apply(file =>
        {
            foreach (var r in file.Reminders.ToArray())
            {
                if (r.State != NotificationStatus.Scheduled || r.Notification.FireTime > now || r.Notification.FireTime <= _startedAt) continue;
                lock (_gate) if (_unshowable.Contains(r.Id)) continue;
                if (_notifier.TryShow(Notice(r, file, _dataDirectory), out string error))
                {
                    file.SetState(r.Id, NotificationStatus.Delivered);
                    _log($"reminders: reminder {r.Id} shown");
                }
                else
                {
                    lock (_gate) _unshowable.Add(r.Id);
                    _log($"reminders: reminder {r.Id} could not be shown: {error}");
                }
            }
        });
        ArmDue();
    }

    /// <summary>The notice for a reminder: its channel's importance as urgency, its icons from the schedule's folder.</summary>
    public static DesktopNotice Notice(ScheduledNotification reminder, ReminderSchedule schedule, string dataDirectory)
    {
        var importance = schedule.Channels.TryGetValue(reminder.ChannelId, out var channel) ? channel.Importance : NotificationImportance.Default;
        // Critical stays up until dismissed: a reminder to play is at most normal.
        byte urgency = importance <= NotificationImportance.Low ? (byte)0 : (byte)1;
        // The schedule can be edited by hand: what goes to the desktop is plain text.
        return new DesktopNotice(AppName, DesktopNotice.Plain(reminder.Notification.Title, lineBreaks: false),
            DesktopNotice.Plain(reminder.Notification.Text, lineBreaks: true),
            IconPath(dataDirectory, reminder.Notification.SmallIcon), IconPath(dataDirectory, reminder.Notification.LargeIcon), urgency);
    }

    private static string IconPath(string dataDirectory, string name)
    {
        // Icon names are the game's own; a name that is not a plain file name is not looked for.
        if (name.Length == 0 || name != Path.GetFileName(name) || name.StartsWith('.')) return "";
        string path = Path.Combine(ReminderFile.Folder(dataDirectory), name + ".png");
        return File.Exists(path) ? path : "";
    }

    private void WriteIcons(IReadOnlyDictionary<string, PixelImage> icons)
    {
        try
        {
            string folder = ReminderFile.OwnFolder(_dataDirectory);
            foreach (var (name, image) in icons)
                Platform.SafeFile.Replace(Path.Combine(folder, name + ".png"), PngEncoder.Encode(image), durable: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"reminders: cannot write the notification icons ({e.Message}); reminders show without them");
        }
    }
}
