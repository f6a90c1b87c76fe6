namespace Cragmoor.Tests.Support;

/// <summary>
/// A test class whose tests together take seconds (whole levels played, or other programs started): it starts
/// before the quick classes, so that it runs alongside them rather than on its own at the end.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TakesSecondsAttribute : Attribute;
