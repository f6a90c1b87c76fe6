namespace Cragmoor.Tests.Desktop;

/// <summary>A test that starts its own session bus: skipped, saying why, where dbus-daemon is missing.</summary>
public sealed class DbusFactAttribute : FactAttribute
{
    public DbusFactAttribute()
    {
        if (WindowFactAttribute.FindOnPath("dbus-daemon") is null)
            Skip = "dbus-daemon is not on PATH; install it (apt-get install dbus-daemon) to test delivery over a private session bus";
    }
}
