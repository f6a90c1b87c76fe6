namespace Cragmoor.Tests.Desktop;

/// <summary>A test that needs a virtual display: skipped, saying why, where xvfb-run is missing.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (FindOnPath("xvfb-run") is null)
            Skip = "xvfb-run is not on PATH; install xvfb (apt-get install xvfb xauth) to run the window test";
    }

    public static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
