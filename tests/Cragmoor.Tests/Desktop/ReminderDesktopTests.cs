/*
 * Starts the built desktop program through Run, or uses its services in-process, then reads back
 * the reminder schedule left in the data folder and the notices that reached a private D-Bus
 * session bus. Dll and Dotnet supply the command line, and one Run overload narrows the other by
 * giving the child a home folder inside the test's temporary folder. In the delivery-command test
 * a service writes the schedule and must be disposed before the child process reads it. Run fails
 * the test if a child does not end within two minutes.
 */
using System.Diagnostics;
using Cragmoor.Desktop.Device;
using Cragmoor.Platform.Device;
using Cragmoor.Services;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Desktop;

/// <summary>
/// The real executable: two starts in a window leave one reminder in the data folder and nothing outside it here
/// (no per-user service manager); the delivery command shows it on a private session bus.
/// </summary>
public sealed class ReminderDesktopTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so tests do not see one another's schedules
    /// or home folders.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [WindowFact]
    public void TwoStartsInAWindowLeaveOneReminder18HoursAfterTheSecondAndNothingOutsideTheDataFolder()
    {
        string data = Path.Combine(_folder.Path, "data");
        string home = Path.Combine(_folder.Path, "home");
        Directory.CreateDirectory(home);
        var first = Run(home, "xvfb-run", "-a", "-s", "-screen 0 1280x720x24", Dotnet(), Dll(), "--data-dir", data, "--frames", "20");
        Assert.True(first.exit == 0, first.stderr);
        // These two readings bracket only the second start. If it runs from 10:00:00 to 10:00:05,
        // the fire time must lie between 04:00:00 and 04:00:05 the next day, so a reminder kept
        // from the first start, which had ended by then, falls below the range.
        var before = DateTimeOffset.UtcNow;
        var second = Run(home, "xvfb-run", "-a", "-s", "-screen 0 1280x720x24", Dotnet(), Dll(), "--data-dir", data, "--frames", "20");
        var after = DateTimeOffset.UtcNow;
        Assert.True(second.exit == 0, second.stderr);

        // The log callback fails the test, so a schedule that loads with a complaint does not
        // pass.
        var schedule = ReminderFile.Load(data, line => Assert.Fail(line));
        var pending = Assert.Single(schedule.Reminders);
        Assert.Equal(NotificationStatus.Scheduled, pending.State);
        Assert.InRange(pending.Notification.FireTime, before.AddHours(18), after.AddHours(18));
        Assert.Equal(("Cragmoor", "Come on! Lets Face The Challenges"), (pending.Notification.Title, pending.Notification.Text));

        // The path lookup comes first because starting a program that does not exist would throw;
        // only an exit code of 0 from the user manager counts as having one.
        bool manager = WindowFactAttribute.FindOnPath("systemctl") is not null
            && Run(home, "systemctl", "--user", "show", "--property=Version").exit == 0;
        if (!manager)
        {
            Assert.Contains("can only be shown while the game runs", second.stderr, StringComparison.Ordinal);
            // Only the graphics driver's own cache may appear in the home folder: nothing of the game's.
            var outside = Directory.GetFiles(home, "*", SearchOption.AllDirectories)
                .Where(f => !f.StartsWith(Path.Combine(home, ".cache") + "/", StringComparison.Ordinal)).ToList();
            Assert.Empty(outside);
        }
    }

    [DbusFact]
    public async Task TheDeliveryCommandShowsTheReminderOnTheSessionBusOnce()
    {
        using var daemon = await StandInNotificationDaemon.StartAsync();
        string data = Path.Combine(_folder.Path, "data");
        int id;
        // The block disposes the service before the delivery process starts, and the child relies
        // on the schedule being on disk by then. The fire time is 18 hours off, yet the command
        // below shows the reminder at once: asking for delivery is enough.
        using (var service = new DesktopNotificationService(data, new DbusNotifier(daemon.Address), new RecordingTimers(false),
            TimeProvider.System, _ => { }, _ => [], Cragmoor.CragmoorGame.NotificationIcons()))
        {
            service.RegisterChannel(NotificationSystem.Channel());
            id = service.Send(NotificationSystem.Reminder(DateTimeOffset.UtcNow.AddHours(18)), NotificationSystem.ChannelId);
        }

        // The second run finds the reminder already delivered and must still exit with 0, while
        // the single notice asserted below proves it showed nothing more.
        for (int run = 0; run < 2; run++)
        {
            var (exit, stdout, stderr) = Run(start => start.Environment["DBUS_SESSION_BUS_ADDRESS"] = daemon.Address, Dotnet(), Dll(),
                "--deliver-reminder", id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data);
            Assert.True(exit == 0, stderr);
            Assert.Equal("", stdout);
        }
        var shown = Assert.Single(daemon.Shown);
        string folder = ReminderFile.Folder(Path.GetFullPath(data));
        Assert.Equal(new StandInNotificationDaemon.ShownNotice("Cragmoor", Path.Combine(folder, "icon_1.png"), "Cragmoor",
            "Come on! Lets Face The Challenges", 1, new Uri(Path.Combine(folder, "icon_2.png")).AbsoluteUri), shown);
        Assert.Equal(NotificationStatus.Delivered, ReminderFile.Load(data, _ => { }).Find(id)!.State);
    }

    [DbusFact]
    public async Task AReminderWithANulInItsTextStillReachesTheBus()
    {
        using var daemon = await StandInNotificationDaemon.StartAsync();
        string data = Path.Combine(_folder.Path, "data");
        // The schedule is saved directly so that the raw text reaches the delivery code from disk.
        // NextId is 2 because the reminder added below takes id 1.
        var schedule = new ReminderSchedule { NextId = 2 };
        schedule.Channels[NotificationSystem.ChannelId] = NotificationSystem.Channel();
        schedule.Reminders.Add(new ScheduledNotification(1, NotificationSystem.ChannelId,
            NotificationSystem.Reminder(DateTimeOffset.UtcNow) with { Text = "Come on!\0 Lets Face The Challenges" }, NotificationStatus.Scheduled));
        ReminderFile.Save(data, schedule);

        // D-Bus strings cannot hold a NUL, so it has to be gone before the call; the space after
        // it stays, which gives "Come on! Lets".
        var log = new List<string>();
        Assert.Equal(0, ReminderDelivery.Run(data, 1, new DbusNotifier(daemon.Address), new RecordingTimers(false), log.Add));
        Assert.Equal("Come on! Lets Face The Challenges", Assert.Single(daemon.Shown).Body);
    }

    [DbusFact]
    public async Task TheRunningGameShowsADueReminderOverTheBusItself()
    {
        using var daemon = await StandInNotificationDaemon.StartAsync();
        using var service = new DesktopNotificationService(Path.Combine(_folder.Path, "data"), new DbusNotifier(daemon.Address),
            new RecordingTimers(false), TimeProvider.System, _ => { }, _ => []);
        service.RegisterChannel(NotificationSystem.Channel());
        int id = service.Send(NotificationSystem.Reminder(DateTimeOffset.UtcNow.AddMilliseconds(200)), NotificationSystem.ChannelId);

        // Delivery happens in the background about 200 ms later, so the status is polled. After 10
        // seconds the loop simply ends, and the assertion on the shown notices reports the
        // failure.
        var waited = Stopwatch.StartNew();
        while (service.Status(id) != NotificationStatus.Delivered && waited.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(20);
        Assert.Equal("Come on! Lets Face The Challenges", Assert.Single(daemon.Shown).Body);
    }

    private static string Dll()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Cragmoor.Desktop.dll");
        Assert.True(File.Exists(dll), $"the desktop build should sit next to the tests: {dll}");
        return dll;
    }

    private static string Dotnet()
    {
        // The dotnet command line sets this variable to its own executable, which keeps the child
        // on the same host; when it is unset, empty or names a missing file, the path lookup for
        // "dotnet" decides.
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    /// <summary>Runs a program with a home folder of the test's own: the user's folders are not touched.</summary>
    private static (int exit, string stdout, string stderr) Run(string home, string program, params string[] args) =>
        Run(start =>
        {
            start.Environment["HOME"] = home;
            // These variables take precedence over the defaults below HOME, so an inherited value
            // would lead the child out of the test's home folder.
            start.Environment.Remove("XDG_CONFIG_HOME");
            start.Environment.Remove("XDG_DATA_HOME");
            start.Environment.Remove("XDG_CACHE_HOME");
        }, program, args);

    private static (int exit, string stdout, string stderr) Run(Action<ProcessStartInfo> adjust, string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        // The caller's adjustments come last, so the bus address a test sets wins over whatever
        // this call did to the same start information.
        DesktopSession.KeepAway(start);
        adjust(start);
        using var process = Process.Start(start)!;
        // Both pipes are drained while the child runs; if it filled one that nobody read, it would
        // block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{program} did not end on its own");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
