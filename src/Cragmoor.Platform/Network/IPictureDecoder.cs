namespace Cragmoor.Platform.Network;

/// <summary>Turns downloaded bytes into pixels, off the main thread. Never throws: bad bytes give a failed result.</summary>
public interface IPictureDecoder
{
    DecodedPicture Decode(byte[] data, int maxWidth, int maxHeight);
}
