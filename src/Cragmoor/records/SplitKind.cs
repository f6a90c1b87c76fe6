namespace Cragmoor.Records;

/// <summary>How a split stands against the rival's at the same gate.</summary>
public enum SplitKind
{
    /// <summary>No rival run to compare with: the split's own time only.</summary>
    Alone,
    Ahead,
    Behind,
    /// <summary>Within the shown tenth of the rival: "±0.0 s".</summary>
    Level,
}
