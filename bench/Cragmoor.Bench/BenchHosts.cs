using Cragmoor.Desktop;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Bench;

/// <summary>
/// The desktop program's headless host, with its start-up and collection policy (<see cref="RuntimeTuning"/>),
/// so what a bench measures is what the program runs. The warm-ups start with the first host, as the program starts them.
/// </summary>
internal static class BenchHosts
{
    private static int _started;

    public static GameHost Headless(HostOptions options, SceneCatalog catalog)
    {
        if (Interlocked.Exchange(ref _started, 1) == 0) RuntimeTuning.Start(window: false);
        return DesktopHosts.Headless(options, catalog);
    }
}
