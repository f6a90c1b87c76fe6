/*
 * Runs the world preview scene in a test engine and checks its layout, then its fly camera. Both
 * tests prepare the data themselves and pass that same object to the scene, so live objects can be
 * compared with the very terrain and designs they were built from. Frames are stepped before the
 * active scene is read, and again after each key change that should have an effect.
 */
using System.Numerics;
using Cragmoor.Fleet;
using Cragmoor.Platform.Input;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Scenes;
using Cragmoor.Scenes;
using Cragmoor.Tests.Platform;
using Cragmoor.World;

namespace Cragmoor.Tests.World;

public class WorldPreviewSceneTests
{
    [Fact]
    public void The_preview_builds_and_sits_everything_on_the_ground()
    {
        var data = WorldPreviewScene.Prepare();
        var catalog = new SceneCatalog().Add(SceneDefinition.Create(WorldPreviewScene.SceneName, () => data, WorldPreviewScene.Build));
        using var engine = new EngineFixture(catalog, WorldPreviewScene.SceneName);
        engine.Frames(2);
        var scene = engine.Host.Scenes.Active!;
        Assert.DoesNotContain(engine.Host.Log.Peek(), line => line.Contains("error") || line.Contains("failed"));

        Assert.Equal(64, scene.Find("Ground")!.ChildCount);
        Assert.Equal(120f, scene.Environment.FogStart);
        Assert.Equal(450f, scene.Environment.FogEnd);
        var camera = scene.Find("Camera")!;
        // The far plane lies beyond the fog's end at 450, so distant ground is lost in fog before
        // it is clipped.
        Assert.Equal(600f, camera.Get<CameraView>()!.Far);

        var terrain = data.World.Terrain;
        var vehicles = scene.Find("Vehicles")!;
        Assert.Equal(VehicleModels.Count, vehicles.ChildCount);
        for (int i = 0; i < vehicles.ChildCount; i++)
        {
            var root = vehicles.Child(i);
            var design = data.Vehicles[i];
            Assert.Equal(11, root.ChildCount);
            for (int w = 0; w < 4; w++)
            {
                // Tyres touch the ground: the vehicle frame and its ground clearance agree with the terrain.
                var hub = root.Child(VehicleDesign.FrontLeftWheelChild + w).Position;
                // Height of the tyre's lowest point above the ground under its own hub; negative
                // means sunk in. A hub at 10.5 with radius 0.4 over ground at 10.0 leaves a gap of
                // 0.1.
                float gap = hub.Y - design.Handling.WheelRadius - terrain.HeightAt(hub.X, hub.Z);
                Assert.InRange(gap, -0.15f, 0.15f);
            }
            Assert.Equal(GroundKind.Track, terrain.SurfaceAt(root.Position.X, root.Position.Z));
        }
        // The camera starts looking at the row.
        var middle = vehicles.Child(2).Position;
        // A cosine of 0.9 lets the third vehicle be up to about 26 degrees off the centre of view.
        Assert.True(Vector3.Dot(camera.Forward, Vector3.Normalize(middle - camera.Position)) > 0.9f);
    }

    [Fact]
    public void The_fly_camera_moves_stays_above_ground_and_jumps_to_vehicles()
    {
        var data = WorldPreviewScene.Prepare();
        var catalog = new SceneCatalog().Add(SceneDefinition.Create(WorldPreviewScene.SceneName, () => data, WorldPreviewScene.Build));
        using var engine = new EngineFixture(catalog, WorldPreviewScene.SceneName);
        engine.Frames(1);
        var scene = engine.Host.Scenes.Active!;
        var camera = scene.Find("Camera")!;
        var input = engine.Host.Input;
        var start = camera.Position;

        input.HoldKey(Key.W, true);
        input.HoldKey(Key.Q, true);
        engine.Frames(120);
        // Both keys are released so that flying does not disturb the jump tested below.
        input.HoldKey(Key.W, false);
        input.HoldKey(Key.Q, false);
        Assert.True(Vector3.Distance(start, camera.Position) > 10f, "the camera did not fly");
        var p = camera.Position;
        // Over ground at height 20 the camera must be at 21.4 or higher.
        Assert.True(p.Y >= data.World.Terrain.HeightAt(p.X, p.Z) + 1.4f, "the camera sank into the ground");
        // The horizon has to move along with the camera, or flying would bring its edge closer.
        Assert.Equal(p.X, scene.Find("Horizon")!.Position.X, 3);

        input.HoldKey(Key.Digit4, true);
        // The jump must be complete after this single frame.
        engine.Frames(1);
        input.HoldKey(Key.Digit4, false);
        // Digit keys count from 1 and children from 0, so key 4 goes to child 3.
        var monster = scene.Find("Vehicles")!.Child(3).Position;
        Assert.True(Vector3.Distance(camera.Position, monster) < 15f, "the camera did not jump to vehicle 4");
    }
}
