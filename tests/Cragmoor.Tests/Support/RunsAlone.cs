namespace Cragmoor.Tests.Support;

/// <summary>Tests that measure the whole process (its heap): they run after the others, one at a time.</summary>
[CollectionDefinition(nameof(RunsAlone), DisableParallelization = true)]
public sealed class RunsAlone;
