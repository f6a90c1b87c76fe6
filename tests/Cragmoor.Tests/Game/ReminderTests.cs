/*
 * Checks when the come-back reminder is scheduled, replaced and shown, by starting the game
 * repeatedly against a fake notification service. Each start runs the splash's first frame, which
 * leaves a reminder pending 18 hours ahead unless the settings file gives another delay. The clock
 * moves only when a test advances it, and the service outlives the games, so a test alternates
 * StartGame with Advance and then looks at Pending and Shown. Expected times are counted from
 * _firstStart.
 */
using Cragmoor.Common;
using Cragmoor.Platform.Device;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Timing;
using Cragmoor.Services;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

/// <summary>The reminder through the splash, against the in-memory service on a clock the test moves.</summary>
public class ReminderTests
{
    private readonly ManualTimeProvider _clock = new();
    private readonly FakeNotificationService _service;
    private readonly HostServices _services;
    private readonly DateTimeOffset _firstStart;

    public ReminderTests()
    {
        // The service and the game share one clock, so a single Advance moves both the time the
        // game schedules from and the time at which reminders fall due.
        _service = new FakeNotificationService(_clock);
        _services = HostServices.Test() with { Time = _clock, Notifications = _service };
        _firstStart = _clock.GetUtcNow();
    }

    /// <summary>Starts the game (the splash's first frame runs), then closes it.</summary>
    private void StartGame()
    {
        using var game = new TestGame(services: _services);
        // Disposing the game on return stands for closing it; the service is held by the test, so
        // its reminders are still there at the next start.
        game.Frame();
        Assert.Empty(game.ErrorLines());
    }

    private double[] PendingHours() =>
        _service.Pending.Select(n => (n.Notification.FireTime - _firstStart).TotalHours).ToArray();

    /// <summary>
    /// With no status forced, each start replaces the reminder before it: starts at 0, 2 and 5
    /// leave only 5 + 18 = 23. With Undetermined or Unavailable reported the earlier ones stay,
    /// giving 18, 20 and 23.
    /// </summary>
    [Theory]
    // Starts at these hours after the first; the reminders left waiting, in hours after the first start.
    [InlineData(new[] { 0.0, 1.0 }, null, new[] { 19.0 })]
    [InlineData(new[] { 0.0, 17.0 }, null, new[] { 35.0 })]
    [InlineData(new[] { 0.0, 2.0, 5.0 }, null, new[] { 23.0 })]
    [InlineData(new[] { 0.0, 2.0, 5.0 }, NotificationStatus.Undetermined, new[] { 18.0, 20.0, 23.0 })]
    [InlineData(new[] { 0.0, 2.0, 5.0 }, NotificationStatus.Unavailable, new[] { 18.0, 20.0, 23.0 })]
    public void EachStartLeavesTheReminder18HoursAfterItWhereTheServiceCanTell(double[] startHours,
        NotificationStatus? reported, double[] pendingHours)
    {
        _service.ReportedStatus = reported;
        foreach (double at in startHours)
        {
            // The hours count from the first start, so the clock moves by the difference, and each
            // list of starts has to ascend.
            _clock.Advance(_firstStart.AddHours(at) - _clock.GetUtcNow());
            StartGame();
        }
        Assert.Equal(pendingHours, PendingHours());
        Assert.Empty(_service.Shown);
    }

    [Fact]
    public void AReminderIsShownOnceAndDoesNotRepeat()
    {
        StartGame();
        _clock.Advance(TimeSpan.FromHours(18) - TimeSpan.FromSeconds(1));
        Assert.Empty(_service.Shown);

        _clock.Advance(TimeSpan.FromSeconds(1));
        var shown = Assert.Single(_service.Shown);
        Assert.Equal(("Cragmoor", "Come on! Lets Face The Challenges"), (shown.Notification.Title, shown.Notification.Text));
        Assert.Equal(NotificationStatus.Delivered, _service.Status(shown.Id));

        _clock.Advance(TimeSpan.FromDays(30));
        Assert.Single(_service.Shown);
        Assert.Empty(_service.Pending);
    }

    [Fact]
    public void AStartBeforeTheReminderMovesItAndTheOldOneNeverShows()
    {
        StartGame();
        _clock.Advance(TimeSpan.FromHours(17));
        StartGame();
        // Now 19 hours in, an hour past the first reminder's time; the one that replaced it is due
        // at 17 + 18 = 35.
        _clock.Advance(TimeSpan.FromHours(2));
        Assert.Empty(_service.Shown);
        _clock.Advance(TimeSpan.FromHours(16));
        Assert.Equal(35.0, (Assert.Single(_service.Shown).Notification.FireTime - _firstStart).TotalHours);
    }

    [Fact]
    public void TheSettingsReminderDelayLetsQaSeeOneComeDue()
    {
        using var folder = new TempFolder();
        // The settings file has to be in the data directory before the game is built on it.
        File.WriteAllText(Path.Combine(folder.Path, GameSettings.FileName), """{ "reminderDelaySeconds": 30 }""");
        using (var game = new TestGame(dataDirectory: folder.Path, services: _services))
        {
            game.Frame();
            Assert.Equal(TimeSpan.FromSeconds(30), Assert.Single(_service.Pending).Notification.FireTime - _firstStart);
            _clock.Advance(TimeSpan.FromSeconds(30));
            Assert.Single(_service.Shown);
        }
        // Without the key it is 18 hours, as ever.
        var second = _clock.GetUtcNow();
        StartGame();
        // Measured from the second start, because the clock has already moved 30 seconds past the
        // first.
        Assert.Equal(TimeSpan.FromHours(18), Assert.Single(_service.Pending).Notification.FireTime - second);
    }

    [Fact]
    public void TheChannelAndTheReminderCarryTheGamesValues()
    {
        StartGame();
        var channel = _service.Channels[NotificationSystem.ChannelId];
        Assert.Equal(("Default Channel", "Generic Notifications", NotificationImportance.High, LockScreenVisibility.Private),
            (channel.Name, channel.Description, channel.Importance, channel.LockScreenVisibility));
        Assert.False(channel.BypassDoNotDisturb || channel.ShowBadge || channel.Lights || channel.Vibration);
        Assert.Null(channel.VibrationPattern);

        var reminder = Assert.Single(_service.Pending);
        Assert.Equal(NotificationSystem.ChannelId, reminder.ChannelId);
        Assert.Equal(("icon_1", "icon_2", true, (TimeSpan?)null),
            (reminder.Notification.SmallIcon, reminder.Notification.LargeIcon, reminder.Notification.ShowTimestamp,
                reminder.Notification.RepeatInterval));
    }
}
