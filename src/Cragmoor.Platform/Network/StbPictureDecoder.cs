using StbImageSharp;

namespace Cragmoor.Platform.Network;

/// <summary>
/// PNG, JPEG, BMP, TGA and GIF through StbImageSharp. The header is read first and the size checked, so a
/// tiny file that claims a huge picture is refused before any pixel memory is taken.
/// </summary>
public sealed class StbPictureDecoder : IPictureDecoder
{
    public DecodedPicture Decode(byte[] data, int maxWidth, int maxHeight)
    {
        if (data is null || data.Length == 0) return DecodedPicture.Failed("empty picture");
        try
        {
            ImageInfo? info;
            using (var header = new MemoryStream(data, writable: false)) info = ImageInfo.FromStream(header);
            if (info is not { } found) return DecodedPicture.Failed("not a picture this game reads");
            if (found.Width <= 0 || found.Height <= 0) return DecodedPicture.Failed($"picture size {found.Width}x{found.Height}");
            if (found.Width > maxWidth || found.Height > maxHeight)
                return DecodedPicture.Failed($"picture of {found.Width}x{found.Height} is over {maxWidth}x{maxHeight}");

            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (image is null || image.Data is null) return DecodedPicture.Failed("picture did not decode");
            if (image.Width != found.Width || image.Height != found.Height || image.Data.Length != image.Width * image.Height * 4)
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
