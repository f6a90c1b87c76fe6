using Cragmoor.Records;

namespace Cragmoor.Level;

/// <summary>The split the HUD last showed: its gate (1 for the first), the run's seconds there and how it stood.</summary>
public readonly record struct SplitShown(int Gate, float Seconds, SplitDelta Delta);
