namespace Cragmoor.Tests.Desktop;

/// <summary>A table of window tests: skipped, saying why, where there is no virtual display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowFactAttribute.FindOnPath("xvfb-run") is null)
            Skip = "xvfb-run is not on PATH; install xvfb (apt-get install xvfb xauth) to run the window test";
    }
}
