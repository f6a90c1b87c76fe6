using Cragmoor.Platform.Physics;

namespace Cragmoor.Records;

/// <summary>
/// The clock of the level being driven, kept in physics steps so it stands still in a pause and reads the same in
/// any frame rate: it starts as the player's controls appear, and takes a split at every gate and the finish.
/// A new one comes with every level set-up; free drive has none.
/// </summary>
public sealed class RunTiming
{
    private readonly List<float> _splits = new(16);
    private readonly float _stepSeconds;

    public RunTiming(CourseKey course, int vehicle, int gates, float stepSeconds)
    {
        Course = course;
        Vehicle = vehicle;
        Gates = gates;
        _stepSeconds = stepSeconds;
    }

    /// <summary>The run of the level being driven in this game, or null in free drive and the menus.</summary>
    public static RunTiming? For(SceneContext context) => GameRun.For(context).Get<RunTiming>();

    /// <summary>Starts the clock of a new level, replacing the last one's.</summary>
    public static RunTiming Begin(SceneContext context, CourseKey course, int vehicle, int gates)
    {
        var timing = new RunTiming(course, vehicle, gates, context.Physics.FixedStep);
        GameRun.For(context).Set(timing);
        return timing;
    }

    /// <summary>Ends the run's clock as the level goes (a crash, free drive, the menus).</summary>
    public static void End(SceneContext context) => GameRun.For(context).Set<RunTiming>(null);

    public CourseKey Course { get; }
    public int Vehicle { get; }

    /// <summary>The course's gates, not counting the finish.</summary>
    public int Gates { get; }

    public bool Started { get; private set; }

    /// <summary>The physics step the controls appeared at: step 0 of the run and of its ghost.</summary>
    public long StartStep { get; private set; }

    public bool Finished { get; private set; }
    public RunResult Result { get; private set; }

    public IReadOnlyList<float> Splits => _splits;

    /// <summary>Raised at each gate with its index (0-based) and its split in seconds.</summary>
    public event Action<int, float>? GatePassed;

    /// <summary>The run's step for a physics step count: 0 as the controls appear.</summary>
    public long RunStep(long stepCount) => Started ? stepCount - StartStep : -1;

    public float SecondsAt(long stepCount) => Started ? (stepCount - StartStep) * _stepSeconds : 0f;

    public void Start(long stepCount)
    {
        if (Started) return;
        Started = true;
        StartStep = stepCount;
    }

    /// <summary>A gate was passed at the step count; ignored before the start, after the finish and past the course's gates.</summary>
    public void Gate(long stepCount)
    {
        if (!Started || Finished || _splits.Count >= Gates) return;
        float at = SecondsAt(stepCount);
        _splits.Add(at);
        GatePassed?.Invoke(_splits.Count - 1, at);
    }

    /// <summary>The finish was crossed with the clock at <paramref name="secondsLeft"/> and the score at <paramref name="score"/>.</summary>
    public void Finish(long stepCount, float secondsLeft, int score)
    {
        if (!Started || Finished) return;
        Finished = true;
        Result = new RunResult(secondsLeft, SecondsAt(stepCount), score);
    }
}
