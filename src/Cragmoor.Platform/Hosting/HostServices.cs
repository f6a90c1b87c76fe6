using Cragmoor.Platform.Ads;
using Cragmoor.Platform.Audio;
using Cragmoor.Platform.Device;
using Cragmoor.Platform.Network;
using Cragmoor.Platform.Timing;

namespace Cragmoor.Platform.Hosting;

/// <summary>
/// What the host asks of the machine, chosen in one place per mode (<see cref="Hosts"/>; the window's set in the
/// desktop program). Results from other threads come back through <see cref="GameHost.MainThread"/>.
/// </summary>
public sealed record HostServices
{
    /// <summary>The sound device; null for none, and the host plays silently on its own clock.</summary>
    public IAudioOutput? Audio { get; init; }

    /// <summary>Hands checked web links to the browser; null keeps the links to the log.</summary>
    public IUrlOpener? UrlOpener { get; init; }

    /// <summary>The system clipboard, for text; null keeps copies in memory.</summary>
    public IClipboard? Clipboard { get; init; }

    /// <summary>The wall clock: the window's frame step, and later timeouts, read it.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Local notifications; null gives the host an in-memory one on <see cref="Time"/>.</summary>
    public INotificationService? Notifications { get; init; }

    /// <summary>The share sheet; null gives the host one that only notes requests and that tests close.</summary>
    public IShareSheet? Share { get; init; }

    /// <summary>Web requests; null gives the host none (every download fails at once).</summary>
    public IHttpService? Http { get; init; }

    /// <summary>Decodes downloaded pictures; null gives the host the StbImageSharp one.</summary>
    public IPictureDecoder? Pictures { get; init; }

    /// <summary>The ad network; null gives the host the in-window house network with its default settings.</summary>
    public AdNetwork? Ads { get; init; }

    /// <summary>No window and no sound device; real web requests.</summary>
    public static HostServices Headless { get; } = new() { Http = new HttpClientService() };

    /// <summary>Fakes for tests: links are only recorded and the wall clock moves when the test moves it.</summary>
    public static HostServices Test() => new() { UrlOpener = new RecordingUrlOpener(), Clipboard = new RecordingClipboard(),
        Time = new ManualTimeProvider(), Http = new OfflineHttpService() };
}
