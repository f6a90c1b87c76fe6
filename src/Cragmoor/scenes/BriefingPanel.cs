/*
 * Builds the briefing's interface tree once in code and hands it over switched off. Build lays a
 * round map and a text column on one card, keeps references to the parts whose content varies, and
 * passes them to a CourseBriefing component on the screen object. Captions and the loading line
 * get their text here; the title, course, clock, gates and record labels start empty, and the map
 * image starts without a picture.
 */
using System.Globalization;
using Cragmoor.Maps;
using Cragmoor.Menus;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Scenes;

/// <summary>
/// The briefing over the level selection's loading panel: a card with the course's map on the left, and the level,
/// its course, clock, gates and the record on the right, with the loading spinner at its foot.
/// </summary>
public static class BriefingPanel
{
    public const float MapSize = 300f;
    private const float Ring = 6f;
    /// <summary>
    /// Measured from the card's left edge: the map spans 40 to 340 and its ring reaches 346, so
    /// text from 380 clears both. With ColumnWidth the column ends at 900, 40 short of the card's
    /// 940.
    /// </summary>
    private const float ColumnLeft = 380f;
    private const float ColumnWidth = 520f;

    public static CourseBriefing Build(Scene scene)
    {
        // Over the loading panel, which stays under it as the wait's cover; clear, so the moor at dusk shows round the card.
        var screen = UiKit.Screen(scene, "Briefing", Rgba.Clear, drawOrder: LoadingPanel.DrawOrder + 1).Owner;
        var cardPanel = UiKit.Panel(screen, "Card", UiRect.Centered(940f, 420f, 0f, 30f));
        // Full alpha keeps the loading panel underneath from showing through the card and muddying
        // the text.
        cardPanel.Color = UiKit.PanelFill.WithAlpha((byte)255);
        var card = cardPanel.Owner;

        var frame = UiKit.Group(card, "Map", UiRect.At(0f, 0.5f, MapSize, MapSize, 40f + MapSize / 2f, 0f)).Owner;
        UiKit.Child(frame, "Ring").Add<UiPanel>(p =>
        {
            p.Rect = UiRect.Centered(MapSize + 2 * Ring, MapSize + 2 * Ring);
            // Half the ring's side, 312 / 2 = 156, which rounds the square panel into a circle
            // showing 6 units beyond the map.
            p.CornerRadius = MapSize / 2f + Ring;
            p.Color = new Rgba(40, 46, 56);
            p.BlocksPointer = false;
        });
        var map = UiKit.Child(frame, "Ground").Add<UiImage>(i => { i.Rect = UiRect.Fill; i.Round = true; });
        // A fixed pool of eight gate marks, named Gate1 to Gate8 and all hidden at first; a course
        // with more gates would need a larger array.
        var marks = new UiPanel[8];
        for (int g = 0; g < marks.Length; g++)
        {
            marks[g] = UiKit.Child(frame, "Gate" + (g + 1).ToString(CultureInfo.InvariantCulture)).Add<UiPanel>(p =>
            {
                p.Rect = UiRect.Centered(20f, 20f);
                p.CornerRadius = 10f;
                p.Color = CourseMap.GateInk;
                p.Border = CourseMap.GateEdge;
                p.BorderWidth = 2.5f;
                p.BlocksPointer = false;
            });
            marks[g].Owner.SetSwitchedOn(false);
        }
        var finish = UiKit.Child(frame, "Finish").Add<UiImage>(i => { i.Image = MapPictures.Finish; i.Rect = UiRect.Centered(26f, 26f); });
        var start = UiKit.Child(frame, "Start").Add<UiImage>(i => { i.Image = MapPictures.Arrow; i.Color = CourseMap.ArrowInk; i.Rect = UiRect.Centered(34f, 34f); });
        finish.Owner.SetSwitchedOn(false);
        start.Owner.SetSwitchedOn(false);

        // Both anchors stay at zero, so the two offsets are plain card coordinates: the clock runs
        // from 380 to 620 and the gates from 640 to 880, side by side at the same height.
        UiLabel Left(string name, float top, float height, float size, Rgba ink, float left = ColumnLeft, float width = ColumnWidth) =>
            UiKit.Label(card, name, "", new UiRect(default, default, new(left, top), new(left + width, top + height)), size, ink, TextAlign.Left);
        var title = Left("BriefingTitle", 34f, 56f, UiKit.HeadingSize + 4f, UiKit.TitleInk);
        var course = Left("CourseName", 92f, 34f, UiKit.SmallSize, UiKit.QuietInk);
        Left("ClockCaption", 146f, 30f, UiKit.SmallSize, UiKit.QuietInk).Text = "Clock";
        var clock = Left("Clock", 174f, 56f, 44f, UiKit.TitleInk, width: 240f);
        Left("GatesCaption", 146f, 30f, UiKit.SmallSize, UiKit.QuietInk, ColumnLeft + 260f, 240f).Text = "Gates";
        var gates = Left("Gates", 174f, 56f, 44f, UiKit.TitleInk, ColumnLeft + 260f, 240f);
        var record = Left("Record", 250f, 70f, UiKit.BodySize, UiKit.Accent);
        record.Wrap = true;
        record.MaxLines = 2;
        UiKit.Image(card, "Spinner", Pictures.Spinner, new UiRect(default, default, new(ColumnLeft, 352f), new(ColumnLeft + 40f, 392f))).Owner.Add<Spinner>();
        Left("Loading", 356f, 32f, UiKit.SmallSize, UiKit.BodyInk, ColumnLeft + 54f, 300f).Text = "Loading the moor";

        screen.SetSwitchedOn(false);
        return screen.Add<CourseBriefing>(b =>
        {
            b.levelTimes = GamePlayScene.LevelTimes;
            b.title = title;
            b.courseName = course;
            b.clock = clock;
            b.gates = gates;
            b.record = record;
            b.map = map;
            b.gateMarks = marks;
            b.startMark = start;
            b.finishMark = finish;
            // The radius of the map picture itself, 150, leaving out the ring.
            b.mapRadius = MapSize / 2f;
        });
    }
}
