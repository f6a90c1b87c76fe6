using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Common;

/// <summary>
/// The colours that tell the player something: the gate to drive through, the arrow over the vehicle, the tags over
/// the next gate and the flag, the shade and padlock of what is locked, the mark on the house ads, and the split plates ahead of a record and behind it. Standard is
/// the game's own look; each deficiency mode keeps the same roles apart by hue and lightness that it can still see:
/// blue against yellow without red–green, red against teal without blue–yellow.
/// </summary>
public sealed class SignalPalette
{
    public required Rgba GatePost { get; init; }
    public required Rgba GateBanner { get; init; }
    public required Rgba GateStripe { get; init; }
    /// <summary>The chevron over the gate's banner, pointing down into it.</summary>
    public required Rgba GateMark { get; init; }
    public required Rgba Arrow { get; init; }
    public required Rgba ArrowTip { get; init; }
    public required Rgba GateTag { get; init; }
    public required Rgba FlagTag { get; init; }
    public required Rgba LockShade { get; init; }
    public required Rgba LockBody { get; init; }
    public required Rgba AdMark { get; init; }
    public required Rgba AdMarkInk { get; init; }
    /// <summary>The split plate when the run is ahead of the record's at a gate; white text on it.</summary>
    public required Rgba SplitAhead { get; init; }
    /// <summary>The split plate when the run is behind.</summary>
    public required Rgba SplitBehind { get; init; }

    public static readonly SignalPalette Standard = new()
    {
        GatePost = new(250, 196, 36),
        GateBanner = new(236, 70, 40),
        GateStripe = new(250, 246, 238),
        GateMark = new(250, 196, 36),
        Arrow = new(255, 210, 40),
        ArrowTip = new(255, 120, 30),
        GateTag = new(118, 52, 178, 236),
        FlagTag = UiKit.Accent.WithAlpha((byte)230),
        LockShade = new(14, 16, 24, 170),
        LockBody = UiKit.Accent,
        AdMark = new(250, 204, 64),
        AdMarkInk = new(40, 30, 0),
        SplitAhead = new(30, 132, 62, 235),
        SplitBehind = new(190, 40, 36, 235),
    };

    /// <summary>Red and green look alike: blue against yellow, and dark against light.</summary>
    public static readonly SignalPalette RedGreen = new()
    {
        GatePost = new(255, 204, 0),
        GateBanner = new(16, 82, 214),
        GateStripe = new(250, 246, 238),
        GateMark = new(255, 204, 0),
        Arrow = new(255, 214, 20),
        ArrowTip = new(255, 170, 0),
        GateTag = new(20, 70, 190, 236),
        FlagTag = new(20, 70, 190, 230),
        LockShade = new(6, 8, 30, 190),
        LockBody = new(40, 110, 230),
        AdMark = new(255, 255, 255),
        AdMarkInk = new(0, 0, 0),
        SplitAhead = new(20, 84, 200, 235),
        SplitBehind = new(176, 118, 0, 235),
    };

    /// <summary>Blue and yellow look alike: red against teal, and dark against light.</summary>
    public static readonly SignalPalette BlueYellow = new()
    {
        GatePost = new(250, 246, 238),
        GateBanner = new(214, 20, 44),
        GateStripe = new(250, 246, 238),
        GateMark = new(214, 20, 44),
        Arrow = new(240, 40, 70),
        ArrowTip = new(160, 10, 36),
        GateTag = new(0, 112, 124, 236),
        FlagTag = new(0, 112, 124, 230),
        LockShade = new(6, 6, 6, 190),
        LockBody = new(0, 150, 160),
        AdMark = new(255, 255, 255),
        AdMarkInk = new(0, 0, 0),
        SplitAhead = new(0, 112, 124, 235),
        SplitBehind = new(196, 16, 44, 235),
    };

    public static SignalPalette For(ColourVision mode) => mode switch
    {
        ColourVision.Deuteranopia or ColourVision.Protanopia => RedGreen,
        ColourVision.Tritanopia => BlueYellow,
        _ => Standard,
    };
}
