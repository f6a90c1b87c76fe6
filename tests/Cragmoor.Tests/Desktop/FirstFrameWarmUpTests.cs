using Cragmoor.Desktop;

namespace Cragmoor.Tests.Desktop;

/// <summary>The run of the splash's frame paths on a throwaway host that the window's program makes at its start.</summary>
public class FirstFrameWarmUpTests
{
    [Fact]
    public void The_warm_up_runs_the_splash_scripts_through_their_first_frames_without_an_error()
    {
        var lines = FirstFrameWarmUp.Run(1280, 720);

        Assert.DoesNotContain(lines, line => line.StartsWith("error in ", StringComparison.Ordinal));
        // The catalogue's download went through its request and its sequence to the failure a host without web gives.
        Assert.Contains(lines, line => line.StartsWith("Network error: could not download", StringComparison.Ordinal));
    }
}
