namespace Cragmoor.Platform.Network;

/// <summary>Decoded RGBA pixels, top row first, or why there are none.</summary>
public sealed record DecodedPicture(int Width, int Height, byte[]? Rgba, string? Error)
{
    public bool Succeeded => Error is null;

    public static DecodedPicture Failed(string why) => new(0, 0, null, why);
}
