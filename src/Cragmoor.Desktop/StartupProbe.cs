using System.Diagnostics;
using System.Globalization;
using Cragmoor.Platform.Hosting;

namespace Cragmoor.Desktop;

/// <summary>
/// How long the game takes to start, for whoever tunes it: with CRAGMOOR_STARTUP_PROBE=frame the window
/// quits once its first frame is on screen; with =drive it holds full throttle from launch and quits after
/// the first driven frame: the loading cover is down and the active vehicle, wheels on the ground, takes
/// the throttle. Either way one line goes to standard error, "startup: NAME after N ms", N counted from
/// the process's start; a bench that times the line's arrival from outside needs no clock of ours.
/// </summary>
internal sealed class StartupProbe
{
    public const string EnvironmentVariable = "CRAGMOOR_STARTUP_PROBE";
    public const string LinePrefix = "startup: ";

    private readonly GameHost _host;
    private readonly bool _drive;
    private long _frames;

    private StartupProbe(GameHost host, bool drive)
    {
        _host = host;
        _drive = drive;
        if (drive) host.Vehicles.Input.Hold(1f, 0f, 0f, false);
    }

    /// <summary>The probe the environment asks for, or null (an unknown value is logged and ignored).</summary>
    public static StartupProbe? FromEnvironment(GameHost host)
    {
        string? value = Environment.GetEnvironmentVariable(EnvironmentVariable);
        switch (value)
        {
            case null or "": return null;
            case "frame": return new StartupProbe(host, drive: false);
            case "drive": return new StartupProbe(host, drive: true);
            default:
                host.Log.Write($"{EnvironmentVariable}={value} is neither 'frame' nor 'drive'; ignored");
                return null;
        }
    }

    /// <summary>After each drawn frame: whether the mark is reached (its line written); the game then quits.</summary>
    public bool FrameDrawn()
    {
        _frames++;
        if (!_drive) return Report("first frame");
        var device = _host.Device;
        if (device.DrawResourcesPending) return false;
        var vehicle = _host.Vehicles.Active;
        if (vehicle is null || !vehicle.IsGrounded || vehicle.Throttle <= 0f) return false;
        return Report("first driven frame");
    }

    private bool Report(string what)
    {
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        string line = string.Create(CultureInfo.InvariantCulture, $"{LinePrefix}{what} after {ms:0} ms (frame {_frames}, {_host.Scenes.Active.Name})");
        Console.Error.WriteLine(line);
        Console.Error.Flush();
        _host.Log.Write(line);
        return true;
    }
}
