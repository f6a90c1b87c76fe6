namespace Cragmoor.Records;

/// <summary>How a finished run went: the clock's seconds left as it crossed the finish, the seconds it took from the controls appearing, its score.</summary>
public readonly record struct RunResult(float SecondsLeft, float SecondsTaken, int Score)
{
    /// <summary>
    /// The better finish: more seconds left on the clock, and on a tie the quicker run. Compared at a hundredth of a
    /// second, as the screens show them, so a run no one can tell apart from the record does not replace it.
    /// </summary>
    public bool IsBetterThan(RunResult other)
    {
        long left = Hundredths(SecondsLeft), otherLeft = Hundredths(other.SecondsLeft);
        if (left != otherLeft) return left > otherLeft;
        return Hundredths(SecondsTaken) < Hundredths(other.SecondsTaken);
    }

    public bool IsUsable => float.IsFinite(SecondsLeft) && float.IsFinite(SecondsTaken) && SecondsTaken >= 0f;

    private static long Hundredths(float seconds) => (long)MathF.Round(seconds * 100f);
}
