using Cragmoor.Platform.Mathematics;
using Cragmoor.World;

namespace Cragmoor.Maps;

/// <summary>
/// Builds the course map into a HUD: a round frame in the top right corner, under the Reset and Pause buttons (free
/// drive's row of four and its pedals' switch) and above the handbrake, clear of the clock and score (top left), the
/// speed card (bottom centre), the pedals, and the dashboard view's cowl and gauge along the bottom.
/// </summary>
public static class CourseMapHud
{
    /// <summary>Where a level's frame starts down the screen: a gap below the Reset and Pause buttons.</summary>
    public const float LevelTop = 100f;

    /// <summary>Free drive's: below its row of buttons and the pedals' switch under them.</summary>
    public const float FreeDriveTop = 168f;

    /// <summary>The frame's place: its right edge in line with the Pause button's, its top this far down.</summary>
    public static UiRect FrameRect(float top) => UiRect.At(1f, 0f, CourseMap.FrameSize, CourseMap.FrameSize, -25f - CourseMap.FrameSize / 2f, top + CourseMap.FrameSize / 2f);

    /// <summary>The dark ring round the ground, so the map's edge reads on a pale sky as on dark hills; drawn outside the frame.</summary>
    public const float Ring = 5f;

    /// <summary>The map's frame under the HUD; its script sits on the HUD itself, so it runs while the frame is hidden.</summary>
    /// <param name="goal">Free drive's flag: the map then shows the whole moor with the flag as its target.</param>
    public static CourseMap Build(SceneObject hud, OffroadWorld world, float top = LevelTop, SceneObject? goal = null)
    {
        var frame = UiKit.Group(hud, "CourseMap", FrameRect(top)).Owner;
        // PERF: an outline, not a disc under the ground: software GL blends every pixel a fill covers.
        UiKit.Child(frame, "Ring").Add<UiPanel>(p =>
        {
            p.Rect = UiRect.Fill;
            p.CornerRadius = CourseMap.FrameSize / 2f;
            p.Border = new Rgba(12, 16, 22, 235);
            p.BorderWidth = Ring;
            p.BlocksPointer = false;
        });
        var ground = UiKit.Child(frame, "Ground").Add<UiImage>(i =>
        {
            i.Rect = UiRect.Fill;
            i.Round = true;
        });
        UiKit.Child(frame, "Rim").Add<UiPanel>(p =>
        {
            p.Rect = UiRect.Fill;
            p.CornerRadius = CourseMap.FrameSize / 2f;
            p.Border = new Rgba(255, 255, 255, 120);
            p.BorderWidth = 1.5f;
            p.BlocksPointer = false;
        });
        var gates = new UiPanel[8];
        for (int i = 0; i < gates.Length; i++)
        {
            var gate = UiKit.Child(frame, "Gate" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)).Add<UiPanel>(p =>
            {
                p.Rect = UiRect.Centered(CourseMap.GateSize, CourseMap.GateSize);
                p.BlocksPointer = false;
            });
            gate.Owner.SetSwitchedOn(false);
            gates[i] = gate;
        }
        var finish = UiKit.Child(frame, "Finish").Add<UiImage>(i => { i.Image = MapPictures.Finish; i.Rect = UiRect.Centered(CourseMap.FinishSize, CourseMap.FinishSize); });
        var ghost = UiKit.Child(frame, "Ghost").Add<UiImage>(i =>
        {
            i.Image = MapPictures.Arrow;
            i.Color = CourseMap.GhostInk;
            i.Rect = UiRect.Centered(CourseMap.GhostSize, CourseMap.GhostSize);
        });
        ghost.Owner.SetSwitchedOn(false);
        var player = UiKit.Child(frame, "Player").Add<UiImage>(i =>
        {
            i.Image = MapPictures.Arrow;
            i.Color = CourseMap.ArrowInk;
            i.Rect = UiRect.Centered(CourseMap.ArrowSize, CourseMap.ArrowSize);
        });
        // North: a dark disc with an N on the rim, going round it when the map turns.
        var north = UiKit.Child(frame, "North").Add<UiPanel>(p =>
        {
            p.Rect = UiRect.Centered(CourseMap.NorthSize, CourseMap.NorthSize);
            p.CornerRadius = CourseMap.NorthSize / 2f;
            p.Color = new Rgba(12, 16, 22, 240);
            p.Border = new Rgba(255, 255, 255, 160);
            p.BorderWidth = 1.5f;
            p.BlocksPointer = false;
        });
        UiKit.Label(north.Owner, "Text", "N", UiRect.Fill, 17f, UiKit.TitleInk);
        return hud.Add<CourseMap>(m =>
        {
            m.world = world;
            m.goal = goal;
            m.frame = frame;
            m.ground = ground;
            m.gates = gates;
            m.finish = finish;
            m.ghost = ghost;
            m.player = player;
            m.north = north;
        });
    }
}
