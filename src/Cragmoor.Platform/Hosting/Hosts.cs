using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Hosting;

/// <summary>The one place hosts are made: with a given set of services, headless, or for tests.</summary>
// The one place allowed to call the host's constructor.
#pragma warning disable RS0030
public static class Hosts
{
    public static GameHost Create(HostOptions options, SceneCatalog catalog, HostServices services) =>
        new(options, catalog, services);

    /// <summary>No window, no sound device, no browser.</summary>
    public static GameHost Headless(HostOptions options, SceneCatalog catalog) =>
        new(options, catalog, HostServices.Headless);

    /// <summary>
    /// The virtual clock, no log on standard error, in memory unless a data folder is given, and the test fakes
    /// (or the services given, to keep fakes across starts).
    /// </summary>
    public static GameHost Test(SceneCatalog catalog, string? dataDirectory = null, int width = 1280, int height = 720,
        bool virtualClock = true, HostServices? services = null) =>
        new(new HostOptions
        {
            VirtualClock = virtualClock,
            DataDirectory = dataDirectory,
            LogToStdErr = false,
            ScreenWidth = width,
            ScreenHeight = height,
        }, catalog, services ?? HostServices.Test());
}
#pragma warning restore RS0030
