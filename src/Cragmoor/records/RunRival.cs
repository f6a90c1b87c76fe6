namespace Cragmoor.Records;

/// <summary>The run a finished drive was measured against, as it stood before the drive was taken in.</summary>
public static class RunRival
{
    /// <summary>
    /// The vehicle's record before the run, or with none the best of every other vehicle (the run itself may be the
    /// best of all by now); null when the course had never been finished.
    /// </summary>
    public static (int Vehicle, CourseRecord Record)? Before(RecordBook book, RecordOutcome outcome) =>
        outcome.Previous is { } own ? (outcome.Vehicle, own) : book.BestOfAll(outcome.Course, except: outcome.Vehicle);
}
