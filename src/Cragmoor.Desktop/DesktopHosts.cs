using Cragmoor.Desktop.Audio;
using Cragmoor.Desktop.Device;
using Cragmoor.Platform.Device;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Desktop;

/// <summary>
/// The desktop's services: for a window the sound device, the desktop's notifications and the share panel; the
/// desktop's browser either way. Headless runs keep the in-memory notifications and share sheet. Both carry the
/// program's <see cref="RuntimeTuning"/>.
/// </summary>
internal static class DesktopHosts
{
    /// <summary>The host for a window; may be made on a worker thread while the window opens, once <see cref="RaylibLog.Install"/> has run.</summary>
    public static GameHost Window(HostOptions options, SceneCatalog catalog)
    {
        GameHost? host = null;
        // Both log through the host, which does not exist yet while they are made.
        var audio = new RaylibAudioOutput(() => host?.Clock.RealTime ?? 0, line => Log(host, line));
        // One clipboard for the share panel's Copy and the game's own.
        var clipboard = new RaylibClipboard();
        var time = TimeProvider.System;
        var notifications = Notifications(options, time, line => Log(host, line));
        host = Hosts.Create(options, catalog, new HostServices
        {
            Audio = audio,
            UrlOpener = new XdgUrlOpener(line => Log(host, line)),
            Clipboard = clipboard,
            Time = time,
            Notifications = notifications,
            Share = new PanelShareSheet(clipboard),
            Http = HostServices.Headless.Http,
        });
        if (notifications is not null) RecheckRemindersOnFocus(host, notifications);
        RaylibLog.RouteTo(host.Log.Write);
        RuntimeTuning.Attach(host);
        audio.Open();
        return host;
    }

    /// <summary>
    /// No window, no sound device and no browser: a headless run is a script's or a server's, and a link it follows
    /// goes to the log ("opening …") rather than to a desktop that may not be watching.
    /// </summary>
    public static GameHost Headless(HostOptions options, SceneCatalog catalog)
    {
        var host = Hosts.Create(options, catalog, HostServices.Headless);
        RuntimeTuning.Attach(host);
        return host;
    }

    /// <summary>
    /// A window that gets its focus back may have slept through a reminder's time (the lid shut): what is due is
    /// read from the wall clock then, not left to a timer that stood still.
    /// </summary>
    internal static void RecheckRemindersOnFocus(GameHost host, DesktopNotificationService notifications) =>
        host.FocusChanged += focused =>
        {
            if (focused) notifications.CheckDue();
        };

    private static DesktopNotificationService? Notifications(HostOptions options, TimeProvider time, Action<string> log)
    {
        if (options.DataDirectory is not { } data) return null;
        return new DesktopNotificationService(data, new DbusNotifier(),
            new SystemdUserTimers(SystemdUserTimers.DefaultUnitFolder(Environment.GetEnvironmentVariable), log),
            time, log, id => ReminderDelivery.Command(id, data), Cragmoor.CragmoorGame.NotificationIcons());
    }

    private static void Log(GameHost? host, string line)
    {
        if (host is not null) host.Log.Write(line);
        else Console.Error.WriteLine(line);
    }
}
