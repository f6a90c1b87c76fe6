using System.Globalization;
using Cragmoor.Platform.Device;

namespace Cragmoor.Desktop.Device;

/// <summary>
/// The delivery command a user timer runs (<c>--deliver-reminder ID --data-dir DIR</c>): no window, no game; shows
/// the reminder if the schedule still has it waiting, marks it delivered, and exits.
/// </summary>
public static class ReminderDelivery
{
    /// <summary>
    /// 0 when shown, or when there is nothing (any more) to show; 1 when it could not be shown. Done either way, the
    /// reminder's own timer is taken away, so nothing of it is left in the user's folders.
    /// </summary>
    public static int Run(string dataDirectory, int id, IDesktopNotifier notifier, IUserTimers timers, Action<string> log)
    {
        dataDirectory = Path.GetFullPath(dataDirectory);
        int result = Deliver(dataDirectory, id, notifier, log);
        if (result == 0)
        {
            try { timers.Remove(DesktopNotificationService.UnitPrefix(dataDirectory) + id.ToString(CultureInfo.InvariantCulture)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log($"reminders: the finished timer could not be removed: {e.Message}"); }
        }
        return result;
    }

    private static int Deliver(string dataDirectory, int id, IDesktopNotifier notifier, Action<string> log)
    {
        // A folder that is gone (a test's, an uninstalled game's) is not made again just to find nothing in it.
        if (!File.Exists(ReminderFile.PathIn(dataDirectory)))
        {
            log($"reminders: there is no schedule at {ReminderFile.PathIn(dataDirectory)}; nothing to show");
            return 0;
        }
        try
        {
            using (ReminderFile.Lock(dataDirectory))
            {
                var schedule = ReminderFile.Load(dataDirectory, log);
                var reminder = schedule.Find(id);
                if (reminder is null)
                {
                    log($"reminders: reminder {id} is no longer in {ReminderFile.PathIn(dataDirectory)}; nothing to show");
                    return 0;
                }
                if (reminder.State == NotificationStatus.Delivered)
                {
                    log($"reminders: reminder {id} was shown already");
                    return 0;
                }
                if (!notifier.TryShow(DesktopNotificationService.Notice(reminder, schedule, dataDirectory), out string error))
                {
                    log($"reminders: reminder {id} could not be shown: {error}");
                    return 1;
                }
                schedule.SetState(id, NotificationStatus.Delivered);
                ReminderFile.Save(dataDirectory, schedule);
                log($"reminders: reminder {id} shown");
                return 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"reminders: the schedule in {dataDirectory} could not be used: {e.Message}");
            return 1;
        }
    }

    /// <summary>How a timer runs this program's delivery command, as a list of words for the same runtime.</summary>
    public static IReadOnlyList<string> Command(int id, string dataDirectory)
    {
        var words = new List<string>();
        string? process = Environment.ProcessPath;
        if (process is null || Path.GetFileNameWithoutExtension(process) == "dotnet")
        {
            words.Add(process ?? "dotnet");
            words.Add(typeof(ReminderDelivery).Assembly.Location);
        }
        else words.Add(process);
        words.Add("--deliver-reminder");
        words.Add(id.ToString(CultureInfo.InvariantCulture));
        words.Add("--data-dir");
        words.Add(Path.GetFullPath(dataDirectory));
        return words;
    }
}
