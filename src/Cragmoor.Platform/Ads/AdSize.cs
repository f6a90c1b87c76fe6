namespace Cragmoor.Platform.Ads;

/// <summary>A banner's size in density-independent points, as a phone would lay it out.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard small banner.</summary>
    public static AdSize Banner { get; } = new(320, 50);

    /// <summary>The medium rectangle.</summary>
    public static AdSize MediumRectangle { get; } = new(300, 250);
}
