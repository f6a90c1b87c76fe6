/*
 * Gives a test its own D-Bus session with a notification service on it. StartAsync launches the
 * bus, reads the address it prints, connects and claims the service name; the code under test must
 * be pointed at Address. Its Notify calls then reach HandleMethodAsync, which records them for the
 * test to read through Shown. Dispose drops the connection before it ends the bus.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Cragmoor.Tests.Desktop;

/// <summary>
/// A private session bus (dbus-daemon) with a small notification service on it that answers Notify and notes
/// what it was asked to show, so the desktop delivery is tested end to end without a real desktop.
/// </summary>
internal sealed class StandInNotificationDaemon : IPathMethodHandler, IDisposable
{
    private readonly Process _bus;
    private readonly DBusConnection _connection;
    private readonly List<ShownNotice> _shown = new();

    public sealed record ShownNotice(string AppName, string Icon, string Summary, string Body, byte Urgency, string ImagePath);

    private StandInNotificationDaemon(Process bus, string address, DBusConnection connection)
    {
        _bus = bus;
        Address = address;
        _connection = connection;
    }

    public string Address { get; }

    public IReadOnlyList<ShownNotice> Shown
    {
        // Hands out a copy made under the lock, so a caller can go through it while further
        // notices arrive.
        get { lock (_shown) return _shown.ToList(); }
    }

    string IPathMethodHandler.Path => "/org/freedesktop/Notifications";

    bool IPathMethodHandler.HandlesChildPaths => false;

    public static async Task<StandInNotificationDaemon> StartAsync()
    {
        var start = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        // With --nofork the bus stays the process started here, so Kill reaches it;
        // --print-address=1 writes the address to file descriptor 1, the redirected output.
        foreach (var a in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1" }) start.ArgumentList.Add(a);
        var bus = Process.Start(start)!;
        var line = bus.StandardOutput.ReadLineAsync();
        // Silence for ten seconds, a closed output and an empty line count alike as a failed
        // start.
        if (await Task.WhenAny(line, Task.Delay(TimeSpan.FromSeconds(10))) != line || string.IsNullOrEmpty(await line))
        {
            bus.Kill();
            throw new InvalidOperationException("dbus-daemon gave no address");
        }
        string address = (await line)!.Trim();
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var daemon = new StandInNotificationDaemon(bus, address, connection);
        // The handler is added before the name is claimed, so a client that finds the name also
        // finds something to answer it.
        connection.AddMethodHandler(daemon);
        await connection.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.None);
        return daemon;
    }

    ValueTask IPathMethodHandler.HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != "org.freedesktop.Notifications" || request.MemberAsString != "Notify")
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }
        // The body is read front to back in the order of Notify's arguments. The replaced id and
        // the actions are read only to get past them; leaving one out would misread what follows.
        var reader = request.GetBodyReader();
        string app = reader.ReadString();
        reader.ReadUInt32();
        string icon = reader.ReadString();
        string summary = reader.ReadString();
        string body = reader.ReadString();
        reader.ReadArrayOfString();
        var hints = reader.ReadDictionaryOfStringToVariantValue();
        reader.ReadInt32();
        // 255 lies outside the urgency levels 0 to 2, so a test can tell a missing hint from a
        // real one.
        byte urgency = hints.TryGetValue("urgency", out var u) ? u.GetByte() : (byte)255;
        string image = hints.TryGetValue("image-path", out var i) ? i.GetString() : "";
        uint id;
        lock (_shown)
        {
            _shown.Add(new ShownNotice(app, icon, summary, body, urgency, image));
            // Counting after the add makes the first id 1; the notification standard does not
            // allow 0.
            id = (uint)_shown.Count;
        }
        using var writer = context.CreateReplyWriter("u");
        writer.WriteUInt32(id);
        context.Reply(writer.CreateMessage());
        return ValueTask.CompletedTask;
    }

    public void Dispose()
    {
        _connection.Dispose();
        try { _bus.Kill(); } catch (InvalidOperationException) { }
        // Waits at most five seconds for the bus to end, so disposal cannot hang on it.
        _bus.WaitForExit(5000);
        _bus.Dispose();
    }
}
