namespace Cragmoor.Platform.Hosting;

public sealed class HostOptions
{
    /// <summary>Folder for the saved state and the log; null keeps everything in memory (tests).</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Frames advance by exactly FixedStep of game and real time, as fast as the machine allows.</summary>
    public bool VirtualClock { get; init; }

    /// <summary>Fixed frames (and physics steps) per second.</summary>
    public int FixedRate { get; init; } = 60;

    public float FixedStep => 1f / FixedRate;

    /// <summary>The fixed step in double precision, so virtual time adds up exactly.</summary>
    public double FixedStepExact => 1.0 / FixedRate;

    /// <summary>Write log lines to standard error too.</summary>
    public bool LogToStdErr { get; init; } = true;

    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;

    public const string StoreFileName = "prefs.json";
    public const string LogFileName = "cragmoor.log";
}
