namespace Cragmoor.Records;

/// <summary>The run a finished drive was measured against, as it stood before the drive was taken in.</summary>
public static class RunRival
{
    /// <summary>
    /// The vehicle's record before the run, or with none the best of every other vehicle (the run itself may be the
    /// best of all by now); null when the course had never been finished.
    /// </summary>
    public static (int Vehicle, CourseRecord Record)? Before(RecordBook book, RecordOutcome outcome)
    {
        if (outcome.Previous is { } own) return (outcome.Vehicle, own);
        (int, CourseRecord)? best = null;
        for (int vehicle = 1; vehicle <= RecordsFile.MostVehicles; vehicle++)
        {
            if (vehicle == outcome.Vehicle || book.Best(outcome.Course, vehicle) is not { } record) continue;
            if (best is null || record.Best.IsBetterThan(best.Value.Item2.Best)) best = (vehicle, record);
        }
        return best;
    }
}
