/*
 * Tests the camera's projection first and then the flag tag that is placed on the screen. Screen
 * positions run from 0 to 1, with down measured from the top. Each tag case builds a small scene
 * with camera, car, flag and marker, runs two frames and reads the marker's state, text and
 * anchor.
 */
using System.Numerics;
using Cragmoor.Level;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;
using Cragmoor.Platform.Vehicles;
using Cragmoor.Tests.Platform;

namespace Cragmoor.Tests.Game;

public class FlagMarkerTests
{
    /// <summary>
    /// The field of view is vertical, so at 16:9 the half width 100 m out is 57.735 × 16 / 9, about
    /// 102.6. A point 57.735 to the left thus lands at 0.5 - 0.28, about 0.22 across.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f, 0.5f)]
    // At the top edge of a 60° view, 100 m out: tan(30°) × 100.
    [InlineData(0f, 57.735f, 0.5f, 0f)]
    [InlineData(-57.735f, 0f, 0.5f - 0.5f * 9f / 16f, 0.5f)]
    public void A_camera_projects_a_point_where_the_renderer_draws_it(float x, float y, float across, float down)
    {
        using var game = new EngineFixture(new SceneCatalog().Add("A", scene =>
            scene.Create("camera").Add<CameraView>(c => c.FieldOfView = 60f)));
        var camera = game.Host.Scenes.Find<CameraView>()!;
        Assert.True(camera.Project(new Vector3(x, y, 100f), 16f / 9f, out var at));
        Assert.Equal(across, at.X, 3);
        Assert.Equal(down, at.Y, 3);
        // A point behind the camera has no place on the screen, so the projection reports false.
        Assert.False(camera.Project(new Vector3(0f, 0f, -10f), 16f / 9f, out _));
    }

    /// <summary>
    /// A null text means that the tag must be hidden, and a negative last number means that the
    /// height is not checked.
    /// </summary>
    public static TheoryData<string, Vector3, string?, float, float> Places => new()
    {
        // A flag ahead shows over its banner; above the view it is held under the HUD's cards; off to a
        // side or behind, at that edge; close by, no tag at all.
        { "ahead", new Vector3(0f, -10f, 200f), "Flag ↓", 0.5f, 0.5f },
        { "above", new Vector3(0f, 150f, 100f), "Flag ↑", 0.5f, 0.24f },
        { "right", new Vector3(300f, -10f, 10f), "Flag →", 0.94f, -1f },
        { "behind left", new Vector3(-50f, -10f, -200f), "← Flag", 0.06f, 0.78f },
        { "close", new Vector3(0f, -10f, 20f), null, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_tag_follows_the_flag_and_keeps_to_the_screen(string place, Vector3 flagAt, string? text, float across, float down)
    {
        SceneObject marker = null!;
        UiLabel label = null!;
        using var game = new EngineFixture(new SceneCatalog().Add("A", scene =>
        {
            var camera = scene.Create("camera");
            camera.Add<CameraView>(c => c.FieldOfView = 60f);
            var car = scene.Create("car");
            car.Tag = VehicleController.PlayerTag;
            // Without gravity the car stays at the origin, as there is no ground here to hold it
            // up.
            car.Add<RigidBody>(b => b.HasGravity = false);
            car.Add<BoxCollider>(c => c.Size = new Vector3(1.8f, 0.7f, 4.2f));
            car.Add<VehicleController>();
            var flag = scene.Create("flag");
            flag.Position = flagAt;
            marker = scene.Create("marker");
            marker.Add<UiPanel>();
            label = scene.Create("text", marker).Add<UiLabel>();
            marker.SetSwitchedOn(false);
            // The marker starts switched off, so a visible tag can only come from FlagMarker.
            scene.Create("hud").Add<FlagMarker>(m => { m.flag = flag; m.marker = marker; m.label = label; m.cameras = new SceneObject?[] { camera }; });
        }));
        game.Frames(2);
        if (text is null)
        {
            Assert.False(marker.IsSwitchedOn, place);
            return;
        }
        Assert.True(marker.IsSwitchedOn, place);
        Assert.Equal(text, label.Text);
        var anchor = marker.Get<UiPanel>()!.Rect.AnchorMin;
        Assert.Equal(across, anchor.X, 2);
        if (down >= 0f) Assert.Equal(down, anchor.Y, 2);
    }
}
