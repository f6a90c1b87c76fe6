namespace Cragmoor.Platform.Ads;

/// <summary>What an ad unit says a watched ad is worth; the game decides its own coins.</summary>
public readonly record struct AdReward(string Type, double Amount);
