using System.Diagnostics;

namespace Cragmoor.Tests.Support;

/// <summary>
/// Keeps a game started by a test away from the developer's own desktop session: no session bus and an
/// empty runtime folder, so it can set no user timers and show no notifications there.
/// </summary>
internal static class DesktopSession
{
    public static void KeepAway(ProcessStartInfo start)
    {
        string runtime = TempFolder.FreshPath();
        Directory.CreateDirectory(runtime);
        start.Environment["XDG_RUNTIME_DIR"] = runtime;
        start.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
    }
}
