namespace Cragmoor.Platform.Network;

/// <summary>No network at all: every request fails at once. What tests get unless they bring a server.</summary>
public sealed class OfflineHttpService : IHttpService
{
    public Task<DownloadResult> GetAsync(Uri address, DownloadLimits limits, CancellationToken cancel) =>
        Task.FromResult(DownloadResult.Failed("offline"));
}
