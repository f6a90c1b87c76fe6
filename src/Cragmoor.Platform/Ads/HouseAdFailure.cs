namespace Cragmoor.Platform.Ads;

/// <summary>A failure the house network makes happen on purpose, for QA: every load fails, or every show.</summary>
public enum HouseAdFailure
{
    None,
    Load,
    Show,
}
