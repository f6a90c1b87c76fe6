using Cragmoor.Common;
using Cragmoor.Fleet;
using Cragmoor.Level;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

/// <summary>The free-drive views as the camera button cycles them: what the HUD and the vehicle show in each.</summary>
public class FreeDriveViewTests
{
    [Fact]
    public void Each_view_shows_one_speed_readout_and_the_dashboard_view_hides_the_driver_it_looks_out_of()
    {
        using var game = new TestGame(SceneNames.FreeMode);
        game.Frames(5);
        var manager = game.Find<FreeModeGameManager>();
        var driver = manager.Loader!.Child(VehicleDesign.ExtrasChild).Child(VehicleDesign.DriverExtra);
        var seen = new List<(int view, int readouts, bool driver)>();
        for (int i = 0; i < 3; i++)
        {
            manager.switchCameraFunction();
            game.Frame();
            var readouts = new List<SpeedReadout>();
            foreach (var root in game.Scene.Roots) root.GetAllInChildren(readouts);
            seen.Add((manager.cameraPosition, readouts.Count(r => r.IsLive), driver.IsLive));
        }
        // cameraPosition names the view the next press brings: 3 follows the near chase view, 1 the dashboard.
        Assert.Equal(new[] { (3, 1, true), (1, 1, false), (2, 1, true) }, seen);
    }
}
