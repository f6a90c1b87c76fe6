using System.Numerics;
using Cragmoor.Common;
using Cragmoor.Level;
using Cragmoor.Maps;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;
using Cragmoor.Tests.Support;
using Cragmoor.World;

namespace Cragmoor.Tests.Game;

/// <summary>The course map in the HUD of "GamePlay", headless: where its markers stand for a known pose, and when it shows.</summary>
public class CourseMapTests
{
    private const float Half = CourseMap.FrameSize / 2f;

    private static TestGame Start(int level, int mode = 1, int width = 1280, int height = 720, int textSize = 100) =>
        new(SceneNames.GamePlay, width: width, height: height, beforeStart: h =>
        {
            h.Prefs.WriteInt(SaveKeys.ModeSelect, mode);
            h.Prefs.WriteInt(SaveKeys.Level, level);
            h.Prefs.WriteInt(SaveKeys.JumpLevel, level);
            h.Prefs.WriteInt(SaveKeys.Vehicle, 1);
            h.Prefs.WriteInt(SaveKeys.Info, 1);
            h.Prefs.WriteInt(PlayerSettings.TextSizeKey, textSize);
        });

    private static Vector2 Offset(UiElement marker) => (marker.Rect.TopLeftOffset + marker.Rect.BottomRightOffset) / 2f;

    /// <summary>A turn brought within half a turn either way.</summary>
    private static float Turn(float degrees) => Angles.Wrap(degrees + 180f, 360f) - 180f;

    private static float Size(UiElement marker) => marker.Rect.BottomRightOffset.X - marker.Rect.TopLeftOffset.X;

    /// <summary>Puts the vehicle high over a point of the map (so it touches no trigger), facing a heading, for a frame.</summary>
    private static void Hover(TestGame game, SceneObject car, CourseMapPicture picture, Vector2 across, float heading)
    {
        float x = picture.Centre.X + across.X * picture.Radius, z = picture.Centre.Y + across.Y * picture.Radius;
        car.Get<RigidBody>()!.Teleport(new Vector3(x, OffroadWorld.Shared().Terrain.HeightAt(x, z) + 40f, z), Angles.FromEulerDegrees(0f, heading, 0f));
        game.Frame();
    }

    [Fact]
    public void The_arrow_follows_the_vehicle_north_up_and_heading_up_and_the_gates_stand_where_they_are()
    {
        using var game = Start(level: 10);
        game.Frames(2);
        var map = game.Find<CourseMap>();
        var picture = map.Picture;
        Assert.NotNull(picture);
        var car = game.Find<GameManagerScript>().target!;
        var settings = PlayerSettings.For(game.Host.Context);

        // Known poses, in map units east and north of the picture's middle: (east, north, heading) → the arrow's
        // place in the frame's reference pixels (y down) and its turn, north up and then heading up.
        var cases = new (float East, float North, float Heading, Vector2 NorthUp, float NorthUpTurn, Vector2 HeadingUp)[]
        {
            (0f, 0f, 0f, Vector2.Zero, 0f, Vector2.Zero),
            (0.5f, 0f, 90f, new(0.5f * Half, 0f), 90f, new(0f, -0.5f * Half)),
            (0f, 0.5f, 180f, new(0f, -0.5f * Half), 180f, new(0f, 0.5f * Half)),
            (-0.25f, -0.5f, -90f, new(-0.25f * Half, 0.5f * Half), -90f, new(-0.5f * Half, -0.25f * Half)),
            // Off the map: held on the rim, in its direction.
            (3f, 0f, 0f, new(Half - CourseMap.ArrowSize * 0.35f, 0f), 0f, new(Half - CourseMap.ArrowSize * 0.35f, 0f)),
        };
        foreach (bool headingUp in new[] { false, true })
        {
            settings.SetMapHeadingUp(headingUp);
            foreach (var c in cases)
            {
                Hover(game, car, picture!, new Vector2(c.East, c.North), c.Heading);
                var at = Offset(map.player!);
                var expected = headingUp ? c.HeadingUp : c.NorthUp;
                Assert.True(Vector2.Distance(at, expected) < 0.6f, $"heading up {headingUp}, {c}: the arrow stands at {at}, not {expected}");
                Assert.Equal(0f, Turn(map.player!.RotationDegrees - (headingUp ? 0f : c.NorthUpTurn)), 0.5f);
                Assert.Equal(0f, Turn(map.ground!.RotationDegrees - (headingUp ? -c.Heading : 0f)), 0.5f);
            }
        }

        // North up, the gates stand on their places of the picture, with or without the vehicle moving.
        settings.SetMapHeadingUp(false);
        game.Frame();
        var gates = game.Find<GameManagerScript>().levels[9].checkPoints;
        for (int i = 0; i < gates.Length; i++)
        {
            var expected = picture!.ToMap(gates[i]!.Position) * Half;
            Assert.True(Vector2.Distance(Offset(map.gates[i]), expected) < 0.01f, $"gate {i + 1} at {Offset(map.gates[i])}, not {expected}");
            Assert.InRange(expected.Length(), 0f, Half - CourseMap.NextGateSize / 2f);
        }
        Assert.All(map.gates.Skip(gates.Length), g => Assert.False(g.Owner.IsSwitchedOn));
        Assert.Empty(game.ErrorLines());
    }

    [Theory]
    // Heading up, the vehicle's heading points up the frame: what lies ahead of it is up, what lies to its right is right.
    [InlineData(true, 0f, 0f, -1f, 0f, -1f)]
    [InlineData(true, 90f, 1f, 0f, 0f, -1f)]
    [InlineData(true, 90f, 0f, -1f, -1f, 0f)]
    [InlineData(true, 180f, 0f, 1f, 0f, -1f)]
    [InlineData(true, -90f, -1f, 0f, 0f, -1f)]
    [InlineData(true, 45f, 0.70710678f, -0.70710678f, 0f, -1f)]
    [InlineData(true, 45f, 0.70710678f, 0.70710678f, 1f, 0f)]
    [InlineData(true, 405f, 0.70710678f, -0.70710678f, 0f, -1f)]
    // North up, nothing turns.
    [InlineData(false, 135f, 0.3f, -0.4f, 0.3f, -0.4f)]
    public void Heading_up_turns_the_picture_about_its_middle_so_the_heading_points_up(bool headingUp, float heading, float x, float y, float shownX, float shownY)
    {
        var view = new MapView(headingUp, heading);
        var shown = view.Place(new Vector2(x, y));
        Assert.True(Vector2.Distance(shown, new Vector2(shownX, shownY)) < 1e-5f, $"{view}: ({x}, {y}) shows at {shown}");
        // The vehicle's own arrow points up heading up, and along its heading north up; another vehicle's shows the difference.
        Assert.Equal(headingUp ? 0f : heading, view.ArrowTurnDegrees, 1e-4f);
        Assert.Equal(headingUp ? 30f : heading + 30f, view.ArrowTurnFor(heading + 30f), 1e-4f);
    }

    [Fact]
    public void The_next_gate_is_marked_and_passed_ones_are_dimmed_as_the_course_goes_on()
    {
        using var game = Start(level: 5);
        game.Frames(2);
        var map = game.Find<CourseMap>();
        var manager = game.Find<GameManagerScript>();
        var course = manager.levels[4];
        int n = course.checkPoints.Length;
        Assert.True(n >= 2, "level 5 has gates enough to pass one and see the next");
        var gateTag = SignalPalette.Standard.GateTag;
        void Expect(int next)
        {
            Assert.Equal(next, map.NextGate);
            for (int i = 0; i < n; i++)
            {
                var marker = map.gates[i];
                var (size, fill) = i == next ? (CourseMap.NextGateSize, gateTag) : i < next ? (CourseMap.PassedGateSize, CourseMap.PassedInk) : (CourseMap.GateSize, CourseMap.GateInk);
                Assert.True(marker.Owner.IsLive, $"gate {i + 1} is not shown with gate {next + 1} next");
                Assert.Equal((size, fill), (Size(marker), marker.Color));
            }
        }
        Expect(0);
        var car = manager.target!;
        for (int g = 0; g < n; g++)
        {
            // Through the gate as a vehicle passes it: the course lights the next one.
            var body = car.Get<RigidBody>()!;
            var (back, turn) = (car.Position, car.Rotation);
            body.Teleport(course.checkPoints[g]!.Position + new Vector3(0f, 1.5f, 0f), turn);
            game.Frames(2);
            body.Teleport(back, turn);
            game.Frames(2);
            Expect(g + 1);
        }
        Assert.True(course.EndPoint!.IsLive);
        Assert.True(map.finish!.Owner.IsLive);
    }

    [Theory]
    [InlineData(1, true, true)]
    [InlineData(3, true, true)]
    [InlineData(1, false, false)]
    [InlineData(2, true, false)]
    public void The_map_shows_on_a_course_while_the_setting_is_on_and_follows_it_live(int mode, bool setting, bool shown)
    {
        using var game = Start(level: 7, mode: mode);
        var settings = PlayerSettings.For(game.Host.Context);
        settings.SetCourseMap(setting);
        game.Frames(2);
        var frame = game.Scene.Find("Hud")!.FindChild("CourseMap")!;
        Assert.Equal(shown, frame.IsLive);
        if (mode == 2) return;
        // Turned the other way from the pause screen's settings: it follows at the next frame, and back.
        settings.SetCourseMap(!setting);
        game.Frame();
        Assert.Equal(!shown, frame.IsLive);
        settings.SetCourseMap(setting);
        game.Frame();
        Assert.Equal(shown, frame.IsLive);
    }

    [Fact]
    public void Free_drive_maps_the_whole_moor_with_the_flag_and_keeps_it_in_the_dashboard_view_clear_of_the_dash()
    {
        using var game = new TestGame(SceneNames.FreeMode, beforeStart: h => h.Prefs.WriteInt(SaveKeys.Vehicle, 1));
        game.Frames(30);
        var map = game.Find<CourseMap>();
        var hud = game.Scene.Find("Hud")!;
        var frame = hud.FindChild("CourseMap")!;
        Assert.True(frame.IsLive);
        var picture = map.Picture!;
        var terrain = OffroadWorld.Shared().Terrain;
        // The moor's middle at the map's middle, and its sides inside the disc.
        Assert.Equal(Vector2.Zero, picture.ToMap(new Vector3(terrain.Min + terrain.Size / 2f, 0f, terrain.Min + terrain.Size / 2f)));
        Assert.InRange(picture.ToMap(new Vector3(terrain.Min, 0f, 0f)).Length(), 0.9f, 1f);
        var flag = game.Scene.Find("GoalFlag")!;
        Assert.True(Vector2.Distance(Offset(map.finish!), picture.ToMap(flag.Position) * Half) < 0.01f, "the flag's mark is not on the flag");
        Assert.All(map.gates, g => Assert.False(g.Owner.IsLive));

        // Round to the dashboard view (far chase, near chase, dashboard): its cowl and gauge are up, the map stays, off them.
        var manager = game.Find<FreeModeGameManager>();
        manager.switchCameraFunction();
        manager.switchCameraFunction();
        game.Frames(2);
        var cowl = hud.FindChild("DashboardCowl")!;
        Assert.True(cowl.IsLive, "not in the dashboard view");
        Assert.True(frame.IsLive);
        var inner = frame.Get<UiPanel>()!.ScreenRect;
        float grow = CourseMapHud.Ring * game.Host.Ui.Scale;
        var ring = new ScreenRect(inner.X - grow, inner.Y - grow, inner.Width + 2 * grow, inner.Height + 2 * grow);
        var others = WorldTagTests.Shown(hud, frame);
        Assert.Contains(others, o => o.Item1 == "DashboardGauge");
        foreach (var (name, rect) in others)
            Assert.False(WorldTagTests.Overlap(ring, rect), $"the map {ring} lies on {name} {rect}");
    }

    [Theory]
    [InlineData(1280, 720, 100)]
    [InlineData(1920, 1080, 150)]
    public void The_map_lies_clear_of_everything_else_the_hud_shows_while_driving(int width, int height, int textSize)
    {
        using var game = Start(level: 10, width: width, height: height, textSize: textSize);
        // After "GO": the pedals and buttons are up.
        game.Seconds(4.2);
        var hud = game.Scene.Find("Hud")!;
        var frame = hud.FindChild("CourseMap")!;
        // The dark ring is drawn round the frame, outside it.
        var inner = frame.Get<UiPanel>()!.ScreenRect;
        float grow = CourseMapHud.Ring * game.Host.Ui.Scale;
        var ring = new ScreenRect(inner.X - grow, inner.Y - grow, inner.Width + 2 * grow, inner.Height + 2 * grow);
        var screen = game.Host.Ui.Screen;
        Assert.True(ring.X >= 0 && ring.Y >= 0 && ring.Right <= screen.Width && ring.Bottom <= screen.Height, $"the map {ring} leaves the screen");
        var others = WorldTagTests.Shown(hud, frame);
        Assert.Contains(others, o => o.Item1 == "AccelerateButton");
        foreach (var (name, rect) in others)
            Assert.False(WorldTagTests.Overlap(ring, rect), $"the map {ring} lies on {name} {rect}");
    }
}
