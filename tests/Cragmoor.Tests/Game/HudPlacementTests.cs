/*
 * Starts a level at several window sizes and checks on screen rectangles that the countdown plate
 * and the checkpoint badge keep clear of the guidance arrow, and the badge also of the plate and
 * the speed readout. The arrow is an object in the world, so Arrow projects a box round it through
 * the outside camera to get a rectangle comparable with the UI's.
 */
using System.Numerics;
using Cragmoor.Common;
using Cragmoor.Level;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

/// <summary>"GamePlay" as the game builds it: what the HUD pops up stands clear of the arrow over the vehicle.</summary>
public class HudPlacementTests
{
    /// <summary>
    /// Three shapes of screen, 16:9, 5:3 and 4:3, since both the layout and the projection depend
    /// on the aspect.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 480)]
    [InlineData(1024, 768)]
    public void The_countdown_and_the_checkpoint_badge_stand_clear_of_the_arrow_and_of_each_other(int width, int height)
    {
        using var game = new TestGame(SceneNames.GamePlay, width: width, height: height, beforeStart: h =>
        {
            h.Prefs.WriteInt(SaveKeys.ModeSelect, 1);
            h.Prefs.WriteInt(SaveKeys.Level, 1);
            h.Prefs.WriteInt(SaveKeys.Vehicle, 1);
            h.Prefs.WriteInt(SaveKeys.Info, 1);
        });
        game.Frames(2);
        var m = game.Find<GameManagerScript>();
        var camera = m.OutSideCamera!.Get<CameraView>()!;
        var arrow = game.Scene.Find("GuidanceArrow")!;
        var plate = m.counter!.FindChild("Plate")!.Get<UiPanel>()!;
        // A hidden plate would make the overlap check below meaningless.
        Assert.True(plate.IsLive);
        var onScreen = Arrow(game, camera, arrow);
        Assert.False(WorldTagTests.Overlap(plate.ScreenRect, onScreen), $"the countdown {plate.ScreenRect} lies on the arrow {onScreen}");

        // Through the first gate: the badge pops up.
        var car = m.target!;
        var gate = m.levels[0].checkPoints[0]!;
        var back = car.Position;
        // The car is set into the gate for two frames so the checkpoint registers, then put back
        // where the view was first measured. Its velocity is cleared both times so it does not
        // carry on moving from either place.
        car.Position = gate.Position + new Vector3(0f, 1.5f, 0f);
        car.Get<RigidBody>()!.Velocity = Vector3.Zero;
        game.Frames(2);
        car.Position = back;
        car.Get<RigidBody>()!.Velocity = Vector3.Zero;
        game.Frames(20);
        var badge = game.Scene.Find("CourseEffects")!.FindChild("ScoreParticalAnimation")!;
        Assert.True(badge.IsLive);
        var badgeRect = badge.Get<UiElement>()!.ScreenRect;
        // Measured again, because the car and the camera following it may have shifted since the
        // first check.
        onScreen = Arrow(game, camera, arrow);
        Assert.False(WorldTagTests.Overlap(badgeRect, onScreen), $"the badge {badgeRect} lies on the arrow {onScreen}");
        Assert.False(WorldTagTests.Overlap(badgeRect, plate.ScreenRect), $"the badge {badgeRect} lies on the countdown {plate.ScreenRect}");
        var speed = game.Scene.Find("Hud")!.FindChild("SpeedCard")!.Get<UiPanel>()!.ScreenRect;
        Assert.False(WorldTagTests.Overlap(badgeRect, speed), $"the badge {badgeRect} lies on the speed readout {speed}");
    }

    /// <summary>The box on the screen round the arrow: its 2.2 m length every way round its centre.</summary>
    private static ScreenRect Arrow(TestGame game, CameraView camera, SceneObject arrow)
    {
        var screen = game.Host.Ui.Screen;
        // Reversed extremes, so the first corner projected sets all four edges.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int corner = 0; corner < 8; corner++)
        {
            // Each bit of the corner number picks a side on one axis: 5 is binary 101, giving
            // +1.1, -0.6, +1.1. Reaching 1.1 both ways in X and Z holds the arrow's length at any
            // heading.
            var offset = new Vector3((corner & 1) == 0 ? -1.1f : 1.1f, (corner & 2) == 0 ? -0.6f : 0.6f, (corner & 4) == 0 ? -1.1f : 1.1f);
            // A corner the camera cannot project fails the test rather than shrinking the box. The
            // result is a fraction of the screen, scaled to its size below.
            Assert.True(camera.Project(arrow.Position + offset, screen.Width / screen.Height, out var at));
            (x0, y0) = (Math.Min(x0, at.X * screen.Width), Math.Min(y0, at.Y * screen.Height));
            (x1, y1) = (Math.Max(x1, at.X * screen.Width), Math.Max(y1, at.Y * screen.Height));
        }
        return new ScreenRect(x0, y0, x1 - x0, y1 - y0);
    }
}
