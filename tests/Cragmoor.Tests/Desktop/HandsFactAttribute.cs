namespace Cragmoor.Tests.Desktop;

/// <summary>A test that plays the window with real X input: skipped, saying why, where Xvfb or xdotool is missing.</summary>
public sealed class HandsFactAttribute : FactAttribute
{
    public HandsFactAttribute()
    {
        if (!LiveWindowGame.CanRun) Skip = "Xvfb or xdotool is not on PATH; install them (apt-get install xvfb xdotool) to play the window by hand";
    }
}
