using Cragmoor.Bench;

namespace Cragmoor.Tests.Game;

/// <summary>Free drive start to flag through the harness, keeping to the tracks: ramps, fences and the climb on the way.</summary>
public class FreeDriveRouteTests
{
    [Fact]
    public void A_vehicle_keeping_to_the_tracks_reaches_the_flag_without_a_dead_stop()
    {
        var run = RouteBench.Drive(vehicle: 1, limitSeconds: 180f);
        Assert.True(run.Reached, $"{run.Name}: {run.Ending} after {run.Seconds:F0} s");
        Assert.True(run.DeadStops.Count == 0, $"{run.Name} stopped dead at {string.Join(", ", run.DeadStops)}");
        Assert.Equal("then Game Over", run.Ending);
    }
}
