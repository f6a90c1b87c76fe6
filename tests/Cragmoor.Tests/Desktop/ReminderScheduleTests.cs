/*
 * Exercises the reminder schedule on disk, the service that changes it while the game runs, the
 * one-shot delivery command and the systemd unit files. Most tests build a service with Service,
 * send reminders through it and read the result with OnDisk. The service writes in the background,
 * so it must be disposed or flushed before the disk is checked. The data folder, the log and the
 * notifier are shared by the service and the delivery command within a test, which lets a test
 * count what both of them showed together.
 */
using System.Diagnostics;
using Cragmoor.Desktop.Device;
using Cragmoor.Platform.Device;
using Cragmoor.Platform.Timing;
using Cragmoor.Services;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Desktop;

/// <summary>The desktop's reminder schedule, its user timers and its delivery command, in a data folder of the test's own.</summary>
public sealed class ReminderScheduleTests : IDisposable
{
    /// <summary>
    /// The folder does not exist at first, so the service has to create it; a test that writes
    /// files of its own beforehand must make the directory itself.
    /// </summary>
    private readonly TempFolder _folder = new(create: false);
    private readonly List<string> _log = new();
    private readonly RecordingNotifier _notifier = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The log callback takes a lock because the service can report from a background thread and
    /// List is not thread-safe. The command callback puts the reminder's id into the words a timer
    /// would run, and that is what ties a timer to one reminder.
    /// </summary>
    private DesktopNotificationService Service(IUserTimers timers, TimeProvider? time = null, TimeSpan? wallClockRecheck = null) =>
        new(_folder.Path, _notifier, timers, time ?? TimeProvider.System, line => { lock (_log) _log.Add(line); },
            id => ["cragmoor", "--deliver-reminder", id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", _folder.Path],
            Cragmoor.CragmoorGame.NotificationIcons(), wallClockRecheck);

    /// <summary>What the splash does at a start, on this service.</summary>
    private static void Start(DesktopNotificationService service, DateTimeOffset fireTime)
    {
        // The channel is registered before the first send. Each call to Start then sends twice
        // with a cancel between, so it uses up two ids and leaves one reminder.
        service.RegisterChannel(NotificationSystem.Channel());
        var reminder = NotificationSystem.Reminder(fireTime);
        int id = service.Send(reminder, NotificationSystem.ChannelId);
        Assert.Equal(NotificationStatus.Scheduled, service.Status(id));
        service.CancelAll();
        service.Send(reminder, NotificationSystem.ChannelId);
    }

    /// <summary>
    /// Loads afresh from disk and ignores the loader's messages, so it shows what another process
    /// would find and not the service's own memory.
    /// </summary>
    private ReminderSchedule OnDisk() => ReminderFile.Load(_folder.Path, _ => { });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TwoStartsLeaveOneReminderOnDiskAndOneTimerWhereThereIsAManager(bool manager)
    {
        var timers = new RecordingTimers(manager);
        var now = DateTimeOffset.UtcNow;
        using (var first = Service(timers)) Start(first, now.AddHours(18));
        using (var second = Service(timers)) Start(second, now.AddHours(19));

        // Had the second start not cancelled what the first one left, two reminders would be here;
        // the 19-hour fire time shows that the newer one survived.
        var pending = Assert.Single(OnDisk().Reminders);
        Assert.Equal((NotificationStatus.Scheduled, now.AddHours(19)), (pending.State, pending.Notification.FireTime));
        // Ids go on from the stored schedule instead of starting again: the first start uses 1 and
        // 2, the second 3 and 4, and only 4 remains.
        Assert.Equal(4, pending.Id);
        Assert.True(File.Exists(Path.Combine(ReminderFile.Folder(_folder.Path), "icon_1.png")));
        if (manager)
        {
            // The timer set for id 2 by the first start must be gone too, although a different
            // service instance had set it.
            var (unit, (at, command)) = Assert.Single(timers.Set);
            Assert.EndsWith("-4", unit, StringComparison.Ordinal);
            Assert.Equal(now.AddHours(19), at);
            Assert.Equal(["cragmoor", "--deliver-reminder", "4", "--data-dir", _folder.Path], command);
            Assert.DoesNotContain(_log, l => l.Contains("service manager", StringComparison.Ordinal));
        }
        else
        {
            Assert.Empty(timers.Set);
            // Said once per run, however many reminders.
            Assert.Equal(2, _log.Count(l => l.Contains("can only be shown while the game runs", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void TheDeliveryCommandShowsAReminderOnceAndMarksItDelivered()
    {
        var timers = new RecordingTimers(true);
        using (var service = Service(timers)) Start(service, DateTimeOffset.UtcNow.AddHours(18));
        int id = Assert.Single(OnDisk().Reminders).Id;

        // A failed show gives exit code 1 and leaves both the state and the timer as they were, so
        // a later run can still deliver the reminder.
        _notifier.Works = false;
        Assert.Equal(1, ReminderDelivery.Run(_folder.Path, id, _notifier, timers, _log.Add));
        Assert.Equal(NotificationStatus.Scheduled, OnDisk().Find(id)!.State);

        Assert.Single(timers.Set);
        _notifier.Works = true;
        Assert.Equal(0, ReminderDelivery.Run(_folder.Path, id, _notifier, timers, _log.Add));
        // Its timer has done its work and goes.
        Assert.Empty(timers.Set);
        // Neither a repeated delivery nor an unknown id is an error: both give 0 and show nothing,
        // as the single notice below confirms.
        Assert.Equal(0, ReminderDelivery.Run(_folder.Path, id, _notifier, timers, _log.Add));
        Assert.Equal(0, ReminderDelivery.Run(_folder.Path, id + 7, _notifier, timers, _log.Add));
        var notice = Assert.Single(_notifier.Shown);
        Assert.Equal(("Cragmoor", "Come on! Lets Face The Challenges", (byte)1), (notice.Title, notice.Text, notice.Urgency));
        Assert.Equal(Path.Combine(ReminderFile.Folder(_folder.Path), "icon_1.png"), notice.IconPath);
        Assert.Equal(Path.Combine(ReminderFile.Folder(_folder.Path), "icon_2.png"), notice.ImagePath);
        Assert.Equal(NotificationStatus.Delivered, OnDisk().Find(id)!.State);

        // A game started afterwards reads it as delivered, and its cancel takes it away.
        using var later = Service(new RecordingTimers(true));
        Assert.Equal(NotificationStatus.Delivered, later.Status(id));
        later.CancelAll();
        // The cancel reaches the disk in the background, so the file is read only after the flush
        // reports that the writing is done.
        Assert.True(later.Flush(TimeSpan.FromSeconds(10)));
        Assert.Empty(OnDisk().Reminders);
    }

    [Fact]
    public void AReminderThatComesDueWhileTheGameRunsIsShownByTheGameOnce()
    {
        // Without a service manager no timer can deliver this reminder, so it must come from the
        // running service itself.
        var timers = new RecordingTimers(false);
        using var service = Service(timers);
        service.RegisterChannel(NotificationSystem.Channel());
        int id = service.Send(NotificationSystem.Reminder(DateTimeOffset.UtcNow.AddMilliseconds(300)), NotificationSystem.ChannelId);
        Assert.Equal(NotificationStatus.Scheduled, service.Status(id));

        var waited = Stopwatch.StartNew();
        // The show happens on another thread about 300 ms after the send; the 10-second limit
        // keeps a broken delivery from hanging the test run.
        while (service.Status(id) != NotificationStatus.Delivered && waited.Elapsed < TimeSpan.FromSeconds(10))
            Thread.Sleep(20);
        Assert.Equal(NotificationStatus.Delivered, service.Status(id));
        // The timer's own delivery, coming late, finds it shown already.
        Assert.Equal(0, ReminderDelivery.Run(_folder.Path, id, _notifier, timers, _log.Add));
        Assert.Single(_notifier.Shown);
        Assert.Equal(NotificationStatus.Delivered, OnDisk().Find(id)!.State);
    }

    // The manual clock is the wall clock; the timers it makes run on the machine's own steady time, which (like a
    // sleeping machine's) does not move when the wall clock is moved on.
    private static ManualTimeProvider WallClock() => new(DateTimeOffset.UtcNow);

    /// <summary>
    /// Returns quietly when 10 seconds pass without success, so the caller has to assert the
    /// outcome afterwards.
    /// </summary>
    private static void WaitFor(Func<bool> done)
    {
        var waited = Stopwatch.StartNew();
        while (!done() && waited.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
    }

    [Fact]
    public void AfterASleepTheRunningGameReadsTheWallClockAndShowsWhatCameDue()
    {
        var clock = WallClock();
        using var service = Service(new RecordingTimers(false), clock, wallClockRecheck: TimeSpan.FromMilliseconds(100));
        service.RegisterChannel(NotificationSystem.Channel());
        int id = service.Send(NotificationSystem.Reminder(clock.GetUtcNow() + TimeSpan.FromHours(18)), NotificationSystem.ChannelId);
        // This spans several of the 100 ms rechecks, and since the wall clock has not moved, none
        // of them may show the reminder.
        Thread.Sleep(400);
        Assert.Equal(NotificationStatus.Scheduled, service.Status(id));

        // The clock lands exactly on the fire time, so a reminder must count as due when the two
        // are equal, not only once the time has passed.
        clock.Advance(TimeSpan.FromHours(18));
        WaitFor(() => service.Status(id) == NotificationStatus.Delivered);
        Assert.Equal(NotificationStatus.Delivered, service.Status(id));
        Assert.Single(_notifier.Shown);
    }

    [Fact]
    public void AWindowThatGetsItsFocusBackShowsAReminderThatCameDueWhileItSlept()
    {
        var clock = WallClock();
        // With a day between periodic rechecks, none can happen during the test, which leaves the
        // returning focus as the only cause of a delivery.
        var service = Service(new RecordingTimers(false), clock, wallClockRecheck: TimeSpan.FromDays(1));
        using var host = Cragmoor.Platform.Hosting.Hosts.Test(new Cragmoor.Platform.Scenes.SceneCatalog(),
            services: Cragmoor.Platform.Hosting.HostServices.Test() with { Time = clock, Notifications = service });
        // The focus hook has to be in place before the focus changes below, because it is what
        // makes the service read the clock again.
        Cragmoor.Desktop.DesktopHosts.RecheckRemindersOnFocus(host, service);
        service.RegisterChannel(NotificationSystem.Channel());
        // The two fire times lie on either side of the 18-hour jump: at 17 hours one is due, at 19
        // hours the other must stay scheduled.
        int early = service.Send(NotificationSystem.Reminder(clock.GetUtcNow() + TimeSpan.FromHours(17)), NotificationSystem.ChannelId);
        int late = service.Send(NotificationSystem.Reminder(clock.GetUtcNow() + TimeSpan.FromHours(19)), NotificationSystem.ChannelId);

        // The lid is shut, the wall clock moves on 18 h, and the lid opens: the window had lost its focus.
        host.SetFocus(false);
        clock.Advance(TimeSpan.FromHours(18));
        // Flushing and finding the early reminder still scheduled shows that moving the clock is
        // not enough by itself.
        Assert.True(service.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(NotificationStatus.Scheduled, service.Status(early));
        host.SetFocus(true);
        WaitFor(() => service.Status(early) == NotificationStatus.Delivered);
        Assert.Equal((NotificationStatus.Delivered, NotificationStatus.Scheduled), (service.Status(early), service.Status(late)));
        Assert.Single(_notifier.Shown);
    }

    [Fact]
    public void TheDeliveryCommandForAFolderThatIsGoneMakesNothingAndRemovesItsTimer()
    {
        // The folder is never created. The unit name is built from this path's prefix and the id,
        // the same pair the delivery command receives, so the command can find the timer left
        // behind and remove it.
        string gone = Path.Combine(_folder.Path, "gone");
        var timers = new RecordingTimers(true);
        ((Cragmoor.Desktop.Device.IUserTimers)timers).Set(DesktopNotificationService.UnitPrefix(gone) + "3", DateTimeOffset.UtcNow, []);
        Assert.Equal(0, ReminderDelivery.Run(gone, 3, _notifier, timers, _log.Add));
        Assert.False(Directory.Exists(gone));
        Assert.Empty(_notifier.Shown);
        Assert.Empty(timers.Set);
    }

    [Fact]
    public void AChangeWaitsWhileAnotherHolderHasTheScheduleLocked()
    {
        using var service = Service(new RecordingTimers(false));
        service.RegisterChannel(NotificationSystem.Channel());
        // The channel's own write must be finished before the lock is taken, so that only the
        // reminder sent afterwards is left waiting.
        Assert.True(service.Flush(TimeSpan.FromSeconds(10)));
        var held = ReminderFile.Lock(_folder.Path);
        service.Send(NotificationSystem.Reminder(DateTimeOffset.UtcNow.AddHours(18)), NotificationSystem.ChannelId);
        // The send has returned although its write is blocked, and the flush gives up after 300 ms
        // with false. Loading still works while the lock is held and shows the schedule without
        // the reminder.
        Assert.False(service.Flush(TimeSpan.FromMilliseconds(300)));
        Assert.Empty(OnDisk().Reminders);
        held.Dispose();
        Assert.True(service.Flush(TimeSpan.FromSeconds(10)));
        Assert.Single(OnDisk().Reminders);
    }

    [Fact]
    public void ADamagedScheduleIsSetAsideAndTheGameGoesOn()
    {
        Directory.CreateDirectory(ReminderFile.Folder(_folder.Path));
        // The JSON stops in the middle of a value, as after a write that was cut short, so it
        // cannot be parsed at all.
        File.WriteAllText(ReminderFile.PathIn(_folder.Path), "{\"format\":1,\"nextId\":");
        using (var service = Service(new RecordingTimers(false))) Start(service, DateTimeOffset.UtcNow.AddHours(18));

        Assert.Single(OnDisk().Reminders);
        // The damaged text is kept under a new name beside the fresh schedule, so its contents are
        // not lost.
        Assert.Single(Directory.GetFiles(ReminderFile.Folder(_folder.Path), "schedule.json.damaged-*"));
        Assert.Contains(_log, l => l.Contains("is damaged", StringComparison.Ordinal));
    }

    /// <summary>A schedule as a hand edit leaves it, written where the game keeps it.</summary>
    private void Edited(int nextId, params ScheduledNotification[] reminders)
    {
        var schedule = new ReminderSchedule { NextId = nextId };
        schedule.Channels[NotificationSystem.ChannelId] = NotificationSystem.Channel();
        schedule.Reminders.AddRange(reminders);
        ReminderFile.Save(_folder.Path, schedule);
    }

    /// <summary>
    /// Two starts need four ids. From int.MaxValue - 1 only two are left, 2147483646 and
    /// 2147483647, and plain counting would then overflow to a negative number; -7 is out of range
    /// from the beginning. The id that remains must be positive in each case.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(int.MaxValue - 1)]
    [InlineData(-7)]
    public void ReminderIdsNeverWrapToOnesTheDeliveryCommandRefuses(int nextId)
    {
        // This delivered reminder holds id 1 when the first start picks its ids, so numbering that
        // begins again at the bottom meets an id in use.
        Edited(nextId, new ScheduledNotification(1, NotificationSystem.ChannelId,
            NotificationSystem.Reminder(DateTimeOffset.UtcNow.AddHours(1)), NotificationStatus.Delivered));
        var timers = new RecordingTimers(true);
        using (var first = Service(timers)) Start(first, DateTimeOffset.UtcNow.AddHours(18));
        using (var second = Service(timers)) Start(second, DateTimeOffset.UtcNow.AddHours(18));

        var pending = Assert.Single(OnDisk().Reminders);
        Assert.InRange(pending.Id, 1, int.MaxValue);
        var (unit, (_, command)) = Assert.Single(timers.Set);
        Assert.EndsWith("-" + pending.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), unit, StringComparison.Ordinal);
        // The first word is the program's name, which is not an option. Parsing the rest proves
        // that the command line accepts the very id the timer was given.
        Assert.True(Cragmoor.Desktop.LaunchOptions.TryParse(command.Skip(1).ToArray(), _ => null, out var options, out string error), error);
        Assert.Equal(pending.Id, options.DeliverReminder);
        Assert.Equal(0, ReminderDelivery.Run(_folder.Path, pending.Id, _notifier, timers, _log.Add));
        Assert.Single(_notifier.Shown);
    }

    [Theory]
    [InlineData("Come on!\0 Lets Face The Challenges", "Come on! Lets Face The Challenges")]
    [InlineData("Come on!\u001b[31m Lets\tgo\r\nnow\u0085", "Come on![31m Lets go\nnow")]
    [InlineData("Cragmoor\n\u0007", "Cragmoor\n")]
    public void TextSentToTheDesktopIsCleanedOfControlCharacters(string text, string shown)
    {
        var reminder = NotificationSystem.Reminder(DateTimeOffset.UtcNow.AddHours(1)) with { Title = "Crag\0moor\n", Text = text };
        Edited(2, new ScheduledNotification(1, NotificationSystem.ChannelId, reminder, NotificationStatus.Scheduled));

        Assert.Equal(0, ReminderDelivery.Run(_folder.Path, 1, _notifier, new RecordingTimers(false), _log.Add));
        var notice = Assert.Single(_notifier.Shown);
        Assert.Equal(("Cragmoor", shown), (notice.Title, notice.Text));
    }

    /// <summary>
    /// Desktop notifications know the urgencies 0 (low), 1 (normal) and 2 (critical), and a
    /// critical one is meant to stay until the user dismisses it. High importance therefore stops
    /// at 1.
    /// </summary>
    [Theory]
    [InlineData(NotificationImportance.None, 0)]
    [InlineData(NotificationImportance.Low, 0)]
    [InlineData(NotificationImportance.Default, 1)]
    [InlineData(NotificationImportance.High, 1)]
    public void ImportanceBecomesAnUrgencyThatNeverPinsTheReminder(NotificationImportance importance, byte urgency)
    {
        var schedule = new ReminderSchedule();
        // The importance belongs to the channel and not to the reminder, so Notice has to look it
        // up in the schedule by the channel id "c".
        schedule.Channels["c"] = new NotificationChannel { Id = "c", Importance = importance };
        var reminder = new ScheduledNotification(1, "c", NotificationSystem.Reminder(DateTimeOffset.UtcNow), NotificationStatus.Scheduled);
        Assert.Equal(urgency, DesktopNotificationService.Notice(reminder, schedule, _folder.Path).Urgency);
    }

    /// <summary>
    /// In a unit file's command, systemd expands % and $ even inside quotes, so both are doubled,
    /// while quotes and backslashes get a backslash. A line break would end the setting and let the
    /// rest of the word be read as a new one, so such a word is refused: Quote returns false and an
    /// empty line.
    /// </summary>
    [Theory]
    [InlineData("/usr/bin/dotnet", "\"/usr/bin/dotnet\"")]
    [InlineData("/home/a b/Cragmoor.Desktop.dll", "\"/home/a b/Cragmoor.Desktop.dll\"")]
    [InlineData("/data/100%/x", "\"/data/100%%/x\"")]
    [InlineData("/data/$HOME/x", "\"/data/$$HOME/x\"")]
    [InlineData("/data/a\"; rm -rf ~ \"b", "\"/data/a\\\"; rm -rf ~ \\\"b\"")]
    [InlineData("/data/back\\slash", "\"/data/back\\\\slash\"")]
    [InlineData("/data/line\nExecStartPre=/bin/sh", null)]
    public void EveryWordOfTheTimersCommandIsQuotedForTheUnitFile(string word, string? quoted)
    {
        Assert.Equal(quoted is not null, SystemdUserTimers.Quote([word], out string line));
        Assert.Equal(quoted ?? "", line);
    }

    [Fact]
    public void UserTimersAreUnitFilesInTheUsersFolderStartedAndRemovedThroughSystemctl()
    {
        string units = Path.Combine(_folder.Path, "config", "systemd", "user");
        string calls = Path.Combine(_folder.Path, "systemctl-calls.txt");
        string fake = Path.Combine(_folder.Path, "systemctl");
        Directory.CreateDirectory(_folder.Path);
        // The script replaces systemctl, appends its arguments to a file as one line per call and
        // exits with 0, so the test needs no service manager and can check the order of the calls.
        File.WriteAllText(fake, $"#!/bin/sh\necho \"$@\" >> '{calls}'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var timers = new SystemdUserTimers(units, _log.Add, fake);
        var at = new DateTimeOffset(2026, 12, 25, 7, 30, 5, TimeSpan.FromHours(2));

        timers.Set("cragmoor-reminder-ab12cd34-3", at, ["/usr/bin/dotnet", "/opt/game 1/Cragmoor.Desktop.dll", "--deliver-reminder", "3"]);
        string timer = File.ReadAllText(Path.Combine(units, "cragmoor-reminder-ab12cd34-3.timer"));
        // The time is written in UTC, so 07:30:05 at an offset of +2 hours becomes 05:30:05 and
        // does not depend on the machine's time zone.
        Assert.Contains("OnCalendar=2026-12-25 05:30:05 UTC\n", timer, StringComparison.Ordinal);
        // With this setting systemd runs a timer at the next opportunity if its moment passed
        // while the timer was inactive, for instance with the machine switched off.
        Assert.Contains("Persistent=true\n", timer, StringComparison.Ordinal);
        Assert.Contains("ExecStart=\"/usr/bin/dotnet\" \"/opt/game 1/Cragmoor.Desktop.dll\" \"--deliver-reminder\" \"3\"\n",
            File.ReadAllText(Path.Combine(units, "cragmoor-reminder-ab12cd34-3.service")), StringComparison.Ordinal);

        // The name ending in -30 begins with the whole name ending in -3, so a removal that
        // matched by prefix would take this pair as well.
        timers.Set("cragmoor-reminder-ab12cd34-30", at, ["/usr/bin/dotnet"]);
        File.WriteAllText(Path.Combine(units, "cragmoor-reminder-99999999-1.timer"), "another install's");
        // The delivered one takes away its own pair, and no other.
        timers.Remove("cragmoor-reminder-ab12cd34-3");
        Assert.Equal(["cragmoor-reminder-99999999-1.timer", "cragmoor-reminder-ab12cd34-30.service", "cragmoor-reminder-ab12cd34-30.timer"],
            Directory.GetFiles(units).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Here the match is by prefix: it clears what is left of ab12cd34 and spares the unit that
        // starts with 99999999.
        timers.RemoveAll("cragmoor-reminder-ab12cd34-");
        Assert.Equal(["cragmoor-reminder-99999999-1.timer"], Directory.GetFiles(units).Select(Path.GetFileName));
        // The order matters: systemd must reload to see new files before a timer can be enabled,
        // and a timer is disabled before the reload that follows its removal. The version query
        // appears once although two timers were set, so its answer is remembered.
        Assert.Equal(
            ["--user show --property=Version",
             "--user daemon-reload", "--user enable --now cragmoor-reminder-ab12cd34-3.timer",
             "--user daemon-reload", "--user enable --now cragmoor-reminder-ab12cd34-30.timer",
             "--user disable --now cragmoor-reminder-ab12cd34-3.timer", "--user daemon-reload",
             "--user disable --now cragmoor-reminder-ab12cd34-30.timer", "--user daemon-reload"],
            File.ReadAllLines(calls));
    }
}
