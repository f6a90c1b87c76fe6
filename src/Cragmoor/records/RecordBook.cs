using Cragmoor.Platform.Storage;

namespace Cragmoor.Records;

/// <summary>
/// The player's records: per course and vehicle the best finish and score, and free drive's best time to the flag.
/// Read from the records file once, when the game first asks, and written whole after every change, off the main
/// thread. A damaged file is set aside with a log line and the game goes on with no records.
/// </summary>
public sealed class RecordBook
{
    /// <summary>Everything the file holds.</summary>
    public sealed class Contents
    {
        public Dictionary<CourseKey, Dictionary<int, CourseRecord>> Courses { get; } = new();
        public Dictionary<int, FreeDriveBest> FreeDrive { get; } = new();
    }

    private readonly DataFiles _files;
    private readonly Action<string> _log;
    private readonly TimeProvider _time;
    private Contents _contents = new();
    private bool _changedBeforeLoad;

    private RecordBook(DataFiles files, Action<string> log, TimeProvider time)
    {
        _files = files;
        _log = log;
        _time = time;
    }

    /// <summary>The running game's records, asked for from the file the first time.</summary>
    public static RecordBook For(SceneContext context)
    {
        var run = GameRun.For(context);
        if (run.Get<RecordBook>() is { } kept) return kept;
        var made = Open(context.Files, context.Log.Write, context.Time);
        run.Set(made);
        return made;
    }

    /// <summary>A book that asks for the records file now; it holds no records until the file is in.</summary>
    public static RecordBook Open(DataFiles files, Action<string> log, TimeProvider time)
    {
        var book = new RecordBook(files, log, time);
        files.Read(RecordsFile.Name, book.Loaded);
        return book;
    }

    /// <summary>True once the file has been read (or found missing or damaged).</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>Goes up with every change, the file's arrival included, so a screen redraws only when it moved.</summary>
    public int Version { get; private set; }

    public CourseRecord? Best(CourseKey course, int vehicle) =>
        _contents.Courses.TryGetValue(course, out var vehicles) && vehicles.TryGetValue(vehicle, out var record) ? record : null;

    /// <summary>
    /// The best finish on the course over every vehicle (but <paramref name="except"/>, when given), with the vehicle
    /// that set it; null if none has finished it.
    /// </summary>
    public (int Vehicle, CourseRecord Record)? BestOfAll(CourseKey course, int except = 0)
    {
        if (!_contents.Courses.TryGetValue(course, out var vehicles)) return null;
        (int, CourseRecord)? best = null;
        foreach (var (vehicle, record) in vehicles.OrderBy(v => v.Key))
            if (vehicle != except && (best is null || record.Best.IsBetterThan(best.Value.Item2.Best))) best = (vehicle, record);
        return best;
    }

    /// <summary>
    /// The one run a drive on the course is measured against, for its ghost and its splits alike: the vehicle's own
    /// best, or with none the best over every vehicle; null when the course has never been finished.
    /// </summary>
    public (int Vehicle, CourseRecord Record)? RivalFor(CourseKey course, int vehicle) =>
        Best(course, vehicle) is { } own ? (vehicle, own) : BestOfAll(course);

    public FreeDriveBest? FreeDrive(int vehicle) => _contents.FreeDrive.TryGetValue(vehicle, out var best) ? best : null;

    /// <summary>Takes in a finished run: a better finish replaces the vehicle's record, a higher score its best score.</summary>
    public RecordOutcome Submit(CourseKey course, int vehicle, RunResult run, IReadOnlyList<float> splits)
    {
        var taken = splits.Take(RecordsFile.MaxSplits).ToArray();
        var previous = Best(course, vehicle);
        if (!course.IsValid || !run.IsUsable)
        {
            _log($"Records: a run on {course.Name} in vehicle {vehicle} is not one to keep ({run})");
            return new RecordOutcome(course, vehicle, run, taken, previous, false);
        }
        bool better = previous is null || run.IsBetterThan(previous.Best);
        int bestScore = Math.Max(run.Score, previous?.BestScore ?? 0);
        if (better || bestScore != previous!.BestScore)
        {
            var record = better ? new CourseRecord(run, bestScore, Today(), taken) : new CourseRecord(previous!.Best, bestScore, previous.Date, previous.Splits);
            if (!_contents.Courses.TryGetValue(course, out var vehicles)) _contents.Courses[course] = vehicles = new();
            vehicles[vehicle] = record;
            Changed();
        }
        return new RecordOutcome(course, vehicle, run, taken, previous, better);
    }

    /// <summary>Takes in a drive to free drive's flag; true when it is the vehicle's best.</summary>
    public bool SubmitFreeDrive(int vehicle, float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f) return false;
        if (FreeDrive(vehicle) is { } best && MathF.Round(best.Seconds * 100f) <= MathF.Round(seconds * 100f)) return false;
        _contents.FreeDrive[vehicle] = new FreeDriveBest(seconds, Today());
        Changed();
        return true;
    }

    private DateOnly Today() => DateOnly.FromDateTime(_time.GetLocalNow().DateTime);

    private void Changed()
    {
        Version++;
        if (!IsLoaded) _changedBeforeLoad = true;
        else _files.Write(RecordsFile.Name, RecordsFile.Encode(_contents));
    }

    private void Loaded(DataFileRead read)
    {
        var loaded = new Contents();
        if (read.Problem is { } problem) _log($"Records: {RecordsFile.Name} could not be read ({problem}); playing without records");
        else if (read.Bytes is { } bytes && !RecordsFile.TryDecode(bytes, out loaded, out string why))
        {
            _files.SetAside(RecordsFile.Name, why);
            loaded = new Contents();
        }
        // A run finished before the file came in is kept beside what the file held, the better of the two winning.
        var early = _contents;
        _contents = loaded;
        IsLoaded = true;
        Version++;
        if (!_changedBeforeLoad) return;
        foreach (var (course, vehicles) in early.Courses)
            foreach (var (vehicle, record) in vehicles)
                if (Best(course, vehicle) is not { } held || record.Best.IsBetterThan(held.Best))
                {
                    if (!_contents.Courses.TryGetValue(course, out var into)) _contents.Courses[course] = into = new();
                    into[vehicle] = record;
                }
        foreach (var (vehicle, best) in early.FreeDrive)
            if (FreeDrive(vehicle) is not { } held || best.Seconds < held.Seconds) _contents.FreeDrive[vehicle] = best;
        Changed();
    }
}
