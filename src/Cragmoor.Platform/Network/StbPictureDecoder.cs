using StbImageSharp;

namespace Cragmoor.Platform.Network;

/// <summary>
/// PNG pictures through StbImageSharp. The file's layout and header are checked first (<see cref="PngLayout"/>),
/// so a damaged file never reaches the decoder and a tiny file that claims a huge picture is refused before any
/// pixel memory is taken. Other formats are refused: the decoder can loop forever on some cut-short JPEGs.
/// </summary>
public sealed class StbPictureDecoder : IPictureDecoder
{
    public DecodedPicture Decode(byte[] data, int maxWidth, int maxHeight)
    {
        if (data is null || data.Length == 0) return DecodedPicture.Failed("empty picture");
        try
        {
            if (PngLayout.Check(data, out int width, out int height) is { } why) return DecodedPicture.Failed(why);
            if (width <= 0 || height <= 0) return DecodedPicture.Failed($"picture size {width}x{height}");
            if (width > maxWidth || height > maxHeight)
                return DecodedPicture.Failed($"picture of {width}x{height} is over {maxWidth}x{maxHeight}");

            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (image is null || image.Data is null) return DecodedPicture.Failed("picture did not decode");
            if (image.Width != width || image.Height != height || image.Data.Length != image.Width * image.Height * 4)
                return DecodedPicture.Failed("picture decoded to a size other than its header's");
            return new DecodedPicture(image.Width, image.Height, image.Data, null);
        }
        // The decoder reports bad data with assorted exceptions; any of them means this picture is unusable.
#pragma warning disable CA1031
        catch (Exception e)
#pragma warning restore CA1031
        {
            return DecodedPicture.Failed($"picture did not decode ({e.GetType().Name}: {e.Message})");
        }
    }
}
