using Cragmoor.Fleet;
using Cragmoor.Records;

namespace Cragmoor.Menus;

/// <summary>
/// The best finish on each level tile of a page: the chosen vehicle's ("Best 1:12.4"), or with none the best of any
/// vehicle with that vehicle's name under it; nothing on a level never finished. The time is the run's own, from
/// the controls appearing to the flag, as the splits and the ghost count it. Redrawn only when the records or the
/// chosen vehicle change, so a records file that arrives after the menu opened shows at once.
/// </summary>
public sealed class LevelTileRecords : Script
{
    /// <summary>1 for the normal levels, 3 for the jump levels.</summary>
    public int mode = CourseKey.NormalMode;
    public int firstLevel = 1;
    /// <summary>Per tile, in level order: the time line and the line under it naming another vehicle.</summary>
    public UiLabel[] best = Array.Empty<UiLabel>();
    public UiLabel[] by = Array.Empty<UiLabel>();

    private RecordBook? _book;
    private int _shownVersion = -1;
    private int _shownVehicle = -1;

    protected override void OnActivated()
    {
        _book ??= RecordBook.For(Context);
        Refresh();
    }

    protected override void OnFrame()
    {
        if (_book is null) return;
        if (_book.Version != _shownVersion || Prefs.ReadInt(SaveKeys.Vehicle) != _shownVehicle) Refresh();
    }

    private void Refresh()
    {
        if (_book is null) return;
        _shownVersion = _book.Version;
        _shownVehicle = Prefs.ReadInt(SaveKeys.Vehicle);
        for (int i = 0; i < best.Length; i++)
        {
            var course = new CourseKey(mode, firstLevel + i);
            var own = _book.Best(course, _shownVehicle);
            var other = own is null ? _book.BestOfAll(course) : null;
            var record = own ?? other?.Record;
            best[i].Owner.SetSwitchedOn(record is not null);
            if (record is not null) best[i].Text = "Best " + RaceTime.Text(record.Best.SecondsTaken);
            if (i >= by.Length) continue;
            by[i].Owner.SetSwitchedOn(other is not null);
            if (other is { } o) by[i].Text = "in " + VehicleModels.NameOf(o.Vehicle);
        }
    }
}
