namespace Cragmoor.Common;

/// <summary>Which colour set the game marks things with; the three deficiency modes use a set told apart without red–green or blue–yellow.</summary>
public enum ColourVision
{
    Standard,
    Deuteranopia,
    Protanopia,
    Tritanopia,
}
