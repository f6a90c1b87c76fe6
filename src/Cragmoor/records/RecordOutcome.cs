namespace Cragmoor.Records;

/// <summary>What a finished run did to the records: for the result screen.</summary>
public sealed class RecordOutcome
{
    public RecordOutcome(CourseKey course, int vehicle, RunResult run, float[] splits, CourseRecord? previous, bool isNewRecord)
    {
        Course = course;
        Vehicle = vehicle;
        Run = run;
        Splits = splits;
        Previous = previous;
        IsNewRecord = isNewRecord;
    }

    public CourseKey Course { get; }
    public int Vehicle { get; }
    public RunResult Run { get; }
    public float[] Splits { get; }

    /// <summary>The vehicle's record on the course before this run, or null if it had none.</summary>
    public CourseRecord? Previous { get; }

    /// <summary>The run beat the vehicle's record, or set its first one.</summary>
    public bool IsNewRecord { get; }
}
