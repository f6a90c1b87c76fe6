namespace Cragmoor.Platform.Network;

/// <summary>How long a download may take, whole, and how many bytes its body may have.</summary>
public readonly record struct DownloadLimits(TimeSpan Timeout, long MaxBytes)
{
    /// <summary>A text document: 10 s and 1 MiB.</summary>
    public static DownloadLimits Document { get; } = new(TimeSpan.FromSeconds(10), 1L << 20);

    /// <summary>A picture: 10 s and 2 MiB.</summary>
    public static DownloadLimits Picture { get; } = new(TimeSpan.FromSeconds(10), 2L << 20);
}
