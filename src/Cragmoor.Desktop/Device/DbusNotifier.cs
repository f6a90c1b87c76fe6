using Tmds.DBus.Protocol;

namespace Cragmoor.Desktop.Device;

/// <summary>
/// Shows notifications through the desktop's notification service on the session bus
/// (org.freedesktop.Notifications, its Notify method). Each call connects, asks, and disconnects: reminders are rare.
/// </summary>
public sealed class DbusNotifier : IDesktopNotifier
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    private readonly string? _address;

    /// <summary>The bus at the given address, or the session's own (its environment, else the runtime folder's).</summary>
    public DbusNotifier(string? address = null) => _address = address;

    public static string? SessionAddress()
    {
        string? address = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (!string.IsNullOrEmpty(address)) return address;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime)) return null;
        string socket = Path.Combine(runtime, "bus");
        return File.Exists(socket) ? "unix:path=" + socket : null;
    }

    public bool TryShow(DesktopNotice notice, out string error)
    {
        string? address = _address ?? SessionAddress();
        if (address is null)
        {
            error = "there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set)";
            return false;
        }
        try
        {
            using var connection = new DBusConnection(address);
            connection.ConnectAsync().AsTask().WaitAsync(Timeout).GetAwaiter().GetResult();
            connection.CallMethodAsync(Notify(connection, notice), static (m, _) => m.GetBodyReader().ReadUInt32())
                .WaitAsync(Timeout).GetAwaiter().GetResult();
            error = "";
            return true;
        }
        catch (Exception e)
        {
            // No daemon, a refused call, a dead socket: all end the same way, with the reason logged.
            error = $"the desktop notification service did not take it ({e.GetType().Name}: {e.Message})";
            return false;
        }
    }

    private static MessageBuffer Notify(DBusConnection connection, DesktopNotice notice)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify",
            signature: "susssasa{sv}i");
        writer.WriteString(notice.AppName);
        writer.WriteUInt32(0);
        writer.WriteString(notice.IconPath);
        writer.WriteString(notice.Title);
        writer.WriteString(Markup(notice.Text));
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariantByte(notice.Urgency);
        if (notice.ImagePath.Length > 0)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString("image-path");
            writer.WriteVariantString(new Uri(notice.ImagePath).AbsoluteUri);
        }
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    // Bodies may be read as markup: our text shows as written.
    private static string Markup(string text) => text.Replace("&", "&amp;", StringComparison.Ordinal)
        .Replace("<", "&lt;", StringComparison.Ordinal).Replace(">", "&gt;", StringComparison.Ordinal);
}
