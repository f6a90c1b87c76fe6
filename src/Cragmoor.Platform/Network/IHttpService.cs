namespace Cragmoor.Platform.Network;

/// <summary>
/// Plain GETs off the main thread. Never throws: every failure (refused address, network, status, timeout, size)
/// comes back as a failed result with its reason.
/// </summary>
public interface IHttpService
{
    Task<DownloadResult> GetAsync(Uri address, DownloadLimits limits, CancellationToken cancel);
}
