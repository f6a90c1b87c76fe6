namespace Cragmoor.Platform.Ads;

/// <summary>What showing an ad earned, in millionths of the currency.</summary>
public readonly record struct AdRevenue(long Micros, string Currency);
