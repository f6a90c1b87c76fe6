using System.Globalization;
using System.Numerics;
using Cragmoor.Fleet;
using Cragmoor.Level;
using Cragmoor.Maps;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Records;
using Cragmoor.World;

namespace Cragmoor.Menus;

/// <summary>
/// What the level selection's loading wait shows before a level: the course's map with its gates and finish, the
/// level's clock, its number of gates and the player's record there. It only shows: the wait and the load stay the
/// level selection's. The moor it needs is made off the main thread (the main menu starts it), and its map with it.
/// </summary>
public sealed class CourseBriefing : Script
{
    public const string NoRecord = "No record yet";

    // How far behind the start the start arrow's middle stands, as a share of the map's radius.
    private const float StartLead = 0.07f;

    /// <summary>Each level's clock, in seconds (the play scene's list).</summary>
    public float[] levelTimes = Array.Empty<float>();

    public UiLabel? title;
    public UiLabel? courseName;
    public UiLabel? clock;
    public UiLabel? gates;
    public UiLabel? record;
    public UiImage? map;
    public UiPanel[] gateMarks = Array.Empty<UiPanel>();
    public UiImage? startMark;
    public UiImage? finishMark;
    /// <summary>The map's place while its picture is made.</summary>
    public Rgba mapWaiting = new(40, 46, 56);
    /// <summary>Half the map's width, in reference pixels.</summary>
    public float mapRadius = 150f;

    private Task<(OffroadWorld World, CourseMapPicture Picture)>? _making;
    private CourseKey _course;
    private int _vehicle;
    private RecordBook? _records;
    private int _recordsSeen = -1;

    /// <summary>The course it shows, or none before the first level pick.</summary>
    public CourseKey Course => _course;

    /// <summary>Shows the briefing of a course for the vehicle (1-based), and starts making what it lacks.</summary>
    public void Show(CourseKey course, int vehicle)
    {
        _course = course;
        _vehicle = vehicle;
        bool jump = course.Mode == CourseKey.JumpMode;
        string number = course.Level.ToString(CultureInfo.InvariantCulture);
        Set(title, (jump ? "Jump level " : "Level ") + number);
        int i = course.Level - 1;
        Set(clock, levelTimes.Length == 0 ? "" : ClockText.For((int)levelTimes[Math.Clamp(i, 0, levelTimes.Length - 1)]));
        Set(gates, "");
        Set(courseName, "");
        if (map is not null)
        {
            map.Image = null;
            map.Color = mapWaiting;
        }
        foreach (var mark in gateMarks) mark.Owner.SetSwitchedOn(false);
        startMark?.Owner.SetSwitchedOn(false);
        finishMark?.Owner.SetSwitchedOn(false);
        _records = RecordBook.For(Context);
        _recordsSeen = -1;
        ShowRecord();
        Owner.SetSwitchedOn(true);
        int level = course.Level;
        // The main menu has had the moor made ahead: then this is at once; otherwise it waits for it on a worker.
        _making = Task.Run(() =>
        {
            var world = OffroadWorld.Shared();
            return (world, CourseMapPicture.For(world.Terrain, world.Routes.ForLevel(level)));
        });
    }

    protected override void OnFrame()
    {
        if (_records is not null && (_records.Version != _recordsSeen)) ShowRecord();
        if (_making is not { IsCompleted: true } making) return;
        _making = null;
        if (!making.IsCompletedSuccessfully)
        {
            Log.Write($"briefing: the course's map could not be made ({making.Exception?.GetBaseException().Message}); it shows without one");
            return;
        }
        var (world, picture) = making.Result;
        var course = world.Routes.ForLevel(_course.Level);
        Set(courseName, course.Name);
        int count = course.Checkpoints.Count;
        Set(gates, count.ToString(CultureInfo.InvariantCulture));
        if (map is not null)
        {
            map.Image = picture.Image;
            map.Color = Rgba.White;
        }
        for (int g = 0; g < gateMarks.Length; g++)
        {
            bool shown = g < count;
            gateMarks[g].Owner.SetSwitchedOn(shown);
            if (shown) Put(gateMarks[g], picture.ToMap(course.Checkpoints[g].Position));
        }
        if (startMark is not null)
        {
            startMark.Owner.SetSwitchedOn(true);
            // Its tip on the start line, its body behind it, so the route leads on from the tip.
            var behind = course.Start.Position - course.Start.Forward * (picture.Radius * StartLead);
            Put(startMark, picture.ToMap(behind));
            startMark.RotationDegrees = course.Start.YawDegrees;
        }
        if (finishMark is not null)
        {
            finishMark.Owner.SetSwitchedOn(true);
            Put(finishMark, picture.ToMap(course.Finish.Position));
        }
    }

    private void Put(UiElement mark, Vector2 onPicture)
    {
        var size = mark.Rect.BottomRightOffset - mark.Rect.TopLeftOffset;
        var at = onPicture * mapRadius;
        mark.Rect = UiRect.Centered(size.X, size.Y, at.X, at.Y);
    }

    /// <summary>"Your best: …" with this vehicle, "Best: … in the other" with another, or none yet (also while the file is read).</summary>
    private void ShowRecord()
    {
        if (_records is null) return;
        _recordsSeen = _records.Version;
        var rival = _records.IsLoaded ? _records.RivalFor(_course, _vehicle) : null;
        if (rival is not { } found)
        {
            Set(record, NoRecord);
            return;
        }
        string run = RunText(found.Record.Best);
        if (found.Vehicle == _vehicle) Set(record, "Your best: " + run);
        else
        {
            string name = VehicleModels.NameOf(found.Vehicle);
            Set(record, $"Best: {run} in {name}");
        }
    }

    /// <summary>"1:12.4 (27.6 s to spare)": the time taken, as the tiles and splits show it, and the clock left at the finish.</summary>
    public static string RunText(RunResult run) =>
        string.Format(CultureInfo.InvariantCulture, "{0} ({1:0.0} s to spare)", RaceTime.Text(run.SecondsTaken), MathF.Max(0f, run.SecondsLeft));

    private static void Set(UiLabel? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
