namespace Cragmoor.Records;

/// <summary>
/// The best a vehicle has done on a course: its best finish (with the day and the gate splits of that run) and its
/// best score, which may come from another run.
/// </summary>
public sealed class CourseRecord
{
    public CourseRecord(RunResult best, int bestScore, DateOnly date, float[] splits)
    {
        Best = best;
        BestScore = bestScore;
        Date = date;
        Splits = splits;
    }

    public RunResult Best { get; }
    public int BestScore { get; }
    public DateOnly Date { get; }

    /// <summary>Seconds from the controls appearing to each gate of the best run, in gate order.</summary>
    public float[] Splits { get; }

    /// <summary>The record's split at the gate (0-based), or null if the best run has none there.</summary>
    public float? SplitAt(int gate) => gate >= 0 && gate < Splits.Length ? Splits[gate] : null;
}
