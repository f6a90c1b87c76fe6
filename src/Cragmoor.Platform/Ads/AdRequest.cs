namespace Cragmoor.Platform.Ads;

/// <summary>What a load asks the network for. The game always passes a fresh, empty one: no keywords, no targeting.</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> Keywords { get; init; } = Array.Empty<string>();
}
