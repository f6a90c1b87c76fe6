namespace Cragmoor.Common;

/// <summary>The tags the scene data sets and the scripts test, in one place.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string MainCamera = "MainCamera";
    public const string EndPoint = "EndPoint";
    public const string Concrete = "Concrete";
    public const string Untagged = "Untagged";

    /// <summary>The ghost of a best run: it drives beside the player and touches nothing.</summary>
    public const string Ghost = "Ghost";
}
