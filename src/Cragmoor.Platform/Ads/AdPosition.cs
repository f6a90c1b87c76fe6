namespace Cragmoor.Platform.Ads;

/// <summary>Where a banner sits on the screen; the numbers are the ones settings files use.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}
