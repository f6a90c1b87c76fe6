namespace Cragmoor.Platform.Ads;

/// <summary>
/// How the house network behaves: how long a load takes (drawn between the two bounds, from a seeded generator, so a
/// run replays), how often a load fills, and which failure QA asked for. Test units always fill unless a failure is set.
/// </summary>
public sealed record HouseAdBehaviour
{
    /// <summary>Longest latency a setting may ask for; anything longer is a typo, not a test.</summary>
    public const double MaxLatencyLimit = 60;

    public double MinLatencySeconds { get; init; } = 0.3;
    public double MaxLatencySeconds { get; init; } = 1.5;

    /// <summary>Share of loads (of units that are not test units) that fill, 0 to 1.</summary>
    public double FillRate { get; init; } = 1;

    public HouseAdFailure Failure { get; init; } = HouseAdFailure.None;

    /// <summary>Seeds the latency and fill draws.</summary>
    public int Seed { get; init; } = 4177;

    public static HouseAdBehaviour Default { get; } = new();

    /// <summary>What is wrong with these values, or null when they can be used.</summary>
    public string? Problem()
    {
        if (!double.IsFinite(MinLatencySeconds) || !double.IsFinite(MaxLatencySeconds) || MinLatencySeconds < 0 ||
            MaxLatencySeconds > MaxLatencyLimit || MinLatencySeconds > MaxLatencySeconds)
            return $"the latency must be two times from 0 to {MaxLatencyLimit * 1000:F0} ms, the first not above the second";
        if (!double.IsFinite(FillRate) || FillRate < 0 || FillRate > 1) return "the fill rate must be from 0 to 1";
        if (!Enum.IsDefined(Failure)) return "the failure must be none, load or show";
        return null;
    }
}
