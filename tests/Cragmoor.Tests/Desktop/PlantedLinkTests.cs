using Cragmoor.Common;
using Cragmoor.Desktop.Device;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Storage;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Desktop;

/// <summary>
/// Links planted in the data folder under the names of the files the game writes (the store, the log, the
/// reminder schedule, its lock and its icons, and their temp files) point out of it; a run of the game must leave
/// every target as it was, create nothing where a dangling one points, and still save what it saves.
/// </summary>
public sealed class PlantedLinkTests : IDisposable
{
    private const string Untouched = "not the game's to write";

    private readonly TempFolder _folder = new(create: false);
    private readonly string _data;
    private readonly string _outside;
    private readonly List<string> _serviceLog = new();

    public PlantedLinkTests()
    {
        _data = Path.Combine(_folder.Path, "data");
        _outside = Path.Combine(_folder.Path, "outside");
        Directory.CreateDirectory(_outside);
        Directory.CreateDirectory(Path.Combine(_data, ReminderFile.FolderName));
    }

    public void Dispose() => _folder.Dispose();

    private string InData(string name) => Path.Combine(_data, name);

    private string InReminders(string name) => Path.Combine(_data, ReminderFile.FolderName, name);

    /// <summary>A link at the game's name to a file outside: one that holds text, or (dangling) none at all.</summary>
    private string Plant(string at, string target, bool dangling = false)
    {
        string full = Path.Combine(_outside, target);
        if (!dangling) File.WriteAllText(full, Untouched);
        File.CreateSymbolicLink(at, full);
        return full;
    }

    private TestGame Game() => new(dataDirectory: _data, services: HostServices.Test() with
    {
        Notifications = new DesktopNotificationService(_data, new RecordingNotifier(), new RecordingTimers(false), TimeProvider.System,
            line => { lock (_serviceLog) _serviceLog.Add(line); }, _ => [], Cragmoor.CragmoorGame.NotificationIcons()),
    });

    /// <summary>Starts the game (the splash sets its reminder), stores a coin count, and ends the run.</summary>
    private List<string> RunOnce()
    {
        // Ended by its host alone: the folder is this test's to look into afterwards.
        var game = Game();
        game.Frames(10);
        game.Prefs.WriteInt(SaveKeys.TotalEarning, 75);
        game.Prefs.Flush();
        game.Frames(2);
        Assert.Empty(game.ErrorLines());
        var lines = game.Host.Log.Peek().ToList();
        game.Host.Dispose();
        return lines;
    }

    [Fact]
    public void LinksAtEveryFileTheGameWritesLeaveTheirTargetsAloneAndTheGameSavesAsEver()
    {
        var filled = new[]
        {
            Plant(InData("prefs.json.tmp"), "prefs-temp"),
            Plant(InData(HostOptions.LogFileName), "log"),
            Plant(InReminders("schedule.json.tmp"), "schedule-temp"),
            Plant(InReminders("icon_1.png.tmp"), "icon-temp"),
            Plant(InReminders("icon_2.png"), "icon-final"),
        };
        var dangling = new[]
        {
            Plant(InReminders("schedule.lock"), "lock", dangling: true),
            Plant(InReminders("icon_2.png.tmp"), "icon-2-temp", dangling: true),
            Plant(InReminders("schedule.json"), "schedule", dangling: true),
        };

        var lines = RunOnce();

        foreach (var target in filled) Assert.Equal(Untouched, File.ReadAllText(target));
        foreach (var target in dangling) Assert.False(File.Exists(target), $"{target} was made through a link");
        Assert.Equal(filled.Length, Directory.GetFiles(_outside).Length);

        // The game's own files are files of its own, with what it wrote.
        foreach (var own in new[] { InData("prefs.json"), InData(HostOptions.LogFileName), InReminders("schedule.json"),
                     InReminders("schedule.lock"), InReminders("icon_1.png"), InReminders("icon_2.png") })
            Assert.True(new FileInfo(own).LinkTarget is null, $"{own} is still a link");
        Assert.Equal(75, PreferenceFileValue("TotalEarning"));
        Assert.Single(ReminderFile.Load(_data, line => Assert.Fail(line)).Reminders);
        Assert.Equal(0x89, File.ReadAllBytes(InReminders("icon_2.png"))[0]);
        // The log's own link is the one said in the log; temp files left over are just replaced.
        Assert.Single(lines, l => l.Contains("was a link", StringComparison.Ordinal));
        Assert.StartsWith("log: ", Assert.Single(File.ReadAllLines(InData(HostOptions.LogFileName)), l => l.Contains("was a link", StringComparison.Ordinal)), StringComparison.Ordinal);
        // The dangling schedule reads as none; every write went through.
        Assert.DoesNotContain(_serviceLog, l => l.Contains("cannot write", StringComparison.Ordinal));
    }

    [Fact]
    public void ARemindersFolderThatIsALinkIsNotWrittenThroughAndTheGameGoesOn()
    {
        Directory.Delete(Path.Combine(_data, ReminderFile.FolderName));
        string elsewhere = Path.Combine(_outside, "somewhere");
        Directory.CreateDirectory(elsewhere);
        Directory.CreateSymbolicLink(Path.Combine(_data, ReminderFile.FolderName), elsewhere);

        RunOnce();

        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
        Assert.Equal(75, PreferenceFileValue("TotalEarning"));
        // One line for the schedule (said once per outage), one for the icons.
        Assert.Single(_serviceLog, l => l.Contains("cannot write", StringComparison.Ordinal) && l.Contains("is a link", StringComparison.Ordinal)
            && l.Contains("schedule.json", StringComparison.Ordinal));
        Assert.Single(_serviceLog, l => l.Contains("icons", StringComparison.Ordinal));
    }

    [Fact]
    public void ReminderTimerUnitsAreMadeNewInTheUsersFolderToo()
    {
        string units = Path.Combine(_folder.Path, "units");
        Directory.CreateDirectory(units);
        string fake = Path.Combine(_folder.Path, "systemctl");
        File.WriteAllText(fake, "#!/bin/sh\nexit 0\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var targets = new[]
        {
            Plant(Path.Combine(units, "cragmoor-reminder-ab12cd34-3.timer.tmp"), "timer-temp"),
            Plant(Path.Combine(units, "cragmoor-reminder-ab12cd34-3.service"), "service"),
        };

        new SystemdUserTimers(units, _serviceLog.Add, fake).Set("cragmoor-reminder-ab12cd34-3", DateTimeOffset.UtcNow.AddHours(18), ["/usr/bin/dotnet"]);

        foreach (var target in targets) Assert.Equal(Untouched, File.ReadAllText(target));
        Assert.Contains("OnCalendar=", File.ReadAllText(Path.Combine(units, "cragmoor-reminder-ab12cd34-3.timer")), StringComparison.Ordinal);
        Assert.Contains("ExecStart=\"/usr/bin/dotnet\"", File.ReadAllText(Path.Combine(units, "cragmoor-reminder-ab12cd34-3.service")), StringComparison.Ordinal);
        Assert.Equal(["cragmoor-reminder-ab12cd34-3.service", "cragmoor-reminder-ab12cd34-3.timer"],
            Directory.GetFiles(units).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>The value as a later run reads it back from the store file.</summary>
    private int PreferenceFileValue(string key)
    {
        using var log = new Cragmoor.Platform.Diagnostics.DebugLog(toStdErr: false);
        using var store = new PreferenceStore(InData(HostOptions.StoreFileName), log);
        return store.ReadInt(key, -1);
    }
}
