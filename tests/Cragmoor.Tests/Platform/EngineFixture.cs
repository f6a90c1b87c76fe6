using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Tests.Platform;

/// <summary>A headless host on a virtual clock with a catalog made by the test.</summary>
internal sealed class EngineFixture : IDisposable
{
    public EngineFixture(SceneCatalog catalog, string? start = null, HostServices? services = null)
    {
        Host = Hosts.Test(catalog, services: services);
        Host.Start(start);
    }

    public GameHost Host { get; }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame(Host.Options.FixedStep);
    }

    public void Dispose() => Host.Dispose();
}
