namespace Cragmoor.Records;

/// <summary>Free drive's best time from the start to the flag for a vehicle, and the day of it.</summary>
public readonly record struct FreeDriveBest(float Seconds, DateOnly Date);
