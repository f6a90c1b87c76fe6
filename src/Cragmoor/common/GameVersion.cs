namespace Cragmoor.Common;

/// <summary>The game's version, written into the files it keeps beside the store so a later game knows who wrote them.</summary>
public static class GameVersion
{
    public const string Text = "1.5.0";
}
