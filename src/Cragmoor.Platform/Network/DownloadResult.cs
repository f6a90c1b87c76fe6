namespace Cragmoor.Platform.Network;

/// <summary>A finished GET: the body, or why there is none.</summary>
public sealed record DownloadResult(byte[]? Body, string? Error)
{
    public bool Succeeded => Error is null;

    public static DownloadResult Ok(byte[] body) => new(body, null);

    public static DownloadResult Failed(string why) => new(null, why);
}
