namespace Cragmoor.Tests.Desktop;

/// <summary>A test that needs a virtual display (and any other programs named): skipped, saying why, where one is missing.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(params string[] alsoNeeds)
    {
        if (FindOnPath("xvfb-run") is null)
            Skip = "xvfb-run is not on PATH; install xvfb (apt-get install xvfb xauth) to run the window test";
        else if (alsoNeeds.FirstOrDefault(p => FindOnPath(p) is null) is { } missing)
            Skip = $"{missing} is not on PATH; the window test runs it beside the game";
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
