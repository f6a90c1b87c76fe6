using System.Numerics;
using Cragmoor.Common;
using Cragmoor.Level;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;
using Cragmoor.Platform.Vehicles;
using Cragmoor.Tests.Platform;

namespace Cragmoor.Tests.Game;

public class WorldTagTests
{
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
        Assert.False(camera.Project(new Vector3(0f, 0f, -10f), 16f / 9f, out _));
    }

    // The 150×44 tag on a 1280×720 screen stays 8 px inside the edges and away from the HUD's controls.
    private const float Right = 1280f - 75f - 8f, Left = 75f + 8f;

    public static TheoryData<string, Vector3, UiRect?, string?, float, float> Places => new()
    {
        // A flag ahead: the tag stands on its top, arrow down. Above the view: at the top edge. Off to a side or
        // behind: at that edge, low on the side it lies. Close by: no tag at all.
        { "ahead", new Vector3(0f, -10f, 200f), null, "Flag ↓", 640f, 338f },
        { "above", new Vector3(0f, 150f, 100f), null, "Flag ↑", 640f, 36f },
        { "right", new Vector3(300f, -10f, 10f), null, "Flag →", Right, 360f },
        { "behind left", new Vector3(-50f, -10f, -200f), null, "← Flag", Left, 561.6f },
        { "close", new Vector3(0f, -10f, 20f), null, null, 0f, 0f },
        // Where a control stands, the tag moves to the nearest clear place: along the side edge, along the top
        // edge, or off the flag (below a card, pointing up at it).
        { "right, by a button", new Vector3(300f, -10f, 10f), UiRect.At(1f, 0.5f, 120f, 120f, -100f, 0f), "Flag →", Right, 270f },
        { "above, by a button", new Vector3(0f, 150f, 100f), UiRect.At(0.5f, 0f, 150f, 56f, 0f, 36f), "Flag ↑", 482f, 36f },
        { "ahead, under a card", new Vector3(0f, -10f, 200f), UiRect.Centered(300f, 60f, 0f, -30f), "Flag ↑", 640f, 390f },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_tag_follows_the_flag_keeps_to_the_screen_and_clear_of_the_hud(string place, Vector3 flagAt, UiRect? control,
        string? text, float x, float y)
    {
        SceneObject marker = null!;
        UiLabel label = null!;
        UiButton? button = null;
        using var game = new EngineFixture(new SceneCatalog().Add("A", scene =>
        {
            var camera = scene.Create("camera");
            camera.Add<CameraView>(c => c.FieldOfView = 60f);
            var car = scene.Create("car");
            car.Tag = VehicleController.PlayerTag;
            car.Add<RigidBody>(b => b.HasGravity = false);
            car.Add<BoxCollider>(c => c.Size = new Vector3(1.8f, 0.7f, 4.2f));
            car.Add<VehicleController>();
            var flag = scene.Create("flag");
            flag.Position = flagAt;
            var hud = scene.Create("hud");
            hud.Add<UiPanel>(p => p.BlocksPointer = false);
            marker = scene.Create("marker", hud);
            marker.Add<UiPanel>(p => p.Rect = UiRect.At(0.5f, 0.3f, 150f, 44f));
            label = scene.Create("text", marker).Add<UiLabel>();
            marker.SetSwitchedOn(false);
            if (control is { } rect) button = scene.Create("button", hud).Add<UiButton>(b => b.Rect = rect);
            hud.Add<WorldTag>(t =>
            {
                t.target = flag;
                // The banner hangs about this high on the mast.
                t.lift = 10f;
                t.caption = "Flag";
                t.marker = marker;
                t.label = label;
                t.cameras = new SceneObject?[] { camera };
                t.hud = hud;
            });
        }));
        game.Frames(2);
        if (text is null)
        {
            Assert.False(marker.IsSwitchedOn, place);
            return;
        }
        Assert.True(marker.IsLive, place);
        Assert.Equal(text, label.Text);
        var shown = marker.Get<UiPanel>()!.ScreenRect;
        Assert.Equal(x, shown.Center.X, 0.6f);
        Assert.Equal(y, shown.Center.Y, 0.6f);
        if (button is not null) Assert.False(Overlap(shown, button.ScreenRect), $"{place}: the tag lies on the button");
    }

    public static TheoryData<int, float> FlagBearings()
    {
        var data = new TheoryData<int, float>();
        // Degrees clockwise from the vehicle's heading, and the flag's height over it: all round, level and high up.
        for (int bearing = 0; bearing < 360; bearing += 30)
            foreach (float up in new[] { 0f, 90f })
                data.Add(bearing, up);
        return data;
    }

    [Theory]
    [MemberData(nameof(FlagBearings))]
    public void In_free_drive_the_flag_tag_never_lies_under_a_button_the_pedals_toggle_or_a_card(int bearing, float up)
    {
        using var host = Hosts.Test(CragmoorGame.CreateCatalog());
        CragmoorGame.Boot(host);
        host.Prefs.WriteInt(SaveKeys.Vehicle, 1);
        host.Start(SceneNames.FreeMode);
        for (int i = 0; i < 30; i++) host.RunFrame(1 / 60f);
        var car = host.Vehicles.Active!.Owner;
        var flag = host.Scenes.Active.Find("GoalFlag")!;
        var flat = Vector3.Normalize(car.Forward with { Y = 0f });
        var way = Vector3.Transform(flat, Quaternion.CreateFromAxisAngle(Vector3.UnitY, bearing * Angles.DegreesToRadians));
        flag.Position = car.Position + way * 200f + new Vector3(0f, up, 0f);
        for (int i = 0; i < 3; i++) host.RunFrame(1 / 60f);

        var hud = host.Scenes.Active.Find("Hud")!;
        var marker = hud.FindChild("FlagMarker")!;
        Assert.True(marker.IsLive, $"no flag tag at {bearing}°, {up} m up");
        var tag = marker.Get<UiPanel>()!.ScreenRect;
        var screen = host.Ui.Screen;
        Assert.True(tag.X >= 0 && tag.Y >= 0 && tag.Right <= screen.Width && tag.Bottom <= screen.Height, $"the tag {tag} leaves the screen");
        foreach (var (name, rect) in Shown(hud, marker))
            Assert.False(Overlap(tag, rect), $"at {bearing}°, {up} m up the flag tag {tag} lies on {name} {rect}");
    }

    /// <summary>Every control, and every panel or picture with a colour, that the HUD shows.</summary>
    internal static List<(string, ScreenRect)> Shown(SceneObject o, SceneObject except, List<(string, ScreenRect)>? into = null)
    {
        into ??= new();
        if (!o.IsLive || o == except) return into;
        foreach (var a in o.Attachments)
            if (a is UiElement { Enabled: true } el && (el is UiControl || (el is UiPanel or UiImage && el.Color.A > 0)))
                into.Add((o.Name, el.ScreenRect));
        foreach (var c in o.Children) Shown(c, except, into);
        return into;
    }

    internal static bool Overlap(ScreenRect a, ScreenRect b) => a.X < b.Right && a.Right > b.X && a.Y < b.Bottom && a.Bottom > b.Y;
}
