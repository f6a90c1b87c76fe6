namespace Cragmoor.Ads;

/// <summary>Where a banner sits on the screen; the numbers are the ones the settings file may use.</summary>
public enum BannerPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}
