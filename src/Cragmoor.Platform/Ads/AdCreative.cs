using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Rendering;

namespace Cragmoor.Platform.Ads;

/// <summary>
/// One house ad as the game made it: a picture (landscape, about 16:9), an icon, a headline, one line of text, the
/// store link a click opens, the colour of its button and the button's caption.
/// </summary>
public sealed record AdCreative(string Headline, string Line, PixelImage Picture, string StoreUrl, Rgba Accent)
{
    /// <summary>A square picture for the small banner and the ad's title row; null uses the picture.</summary>
    public PixelImage? Icon { get; init; }

    public string CallToAction { get; init; } = "Get it";
}
