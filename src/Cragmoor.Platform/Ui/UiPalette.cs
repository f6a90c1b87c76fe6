using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Platform.Ui;

/// <summary>
/// The colours every dialog is drawn in, whoever builds it: the game's screens, the share sheet and an ad's
/// question, so a dialog looks the same whichever layer put it up.
/// </summary>
public static class UiPalette
{
    /// <summary>Laid over the screen behind a dialog.</summary>
    public static readonly Rgba Dim = new(0, 0, 0, 160);
    public static readonly Rgba CardFill = new(16, 20, 28);
    public static readonly Rgba CardEdge = new(255, 255, 255, 40);
    public static readonly Rgba Accent = new(214, 118, 44);
    public static readonly Rgba Secondary = new(62, 72, 88);
    public static readonly Rgba TitleInk = new(246, 236, 218);
}
