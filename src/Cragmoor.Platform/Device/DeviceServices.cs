using Cragmoor.Platform.Diagnostics;

namespace Cragmoor.Platform.Device;

/// <summary>
/// What the game asks of the machine: the screen's size, orientation and keep-awake requests,
/// opening web links, and quitting. On a desktop the window is always landscape.
/// </summary>
public sealed class DeviceServices
{
    private readonly DebugLog _log;
    private readonly List<string> _opened = new();

    internal DeviceServices(DebugLog log, IUrlOpener? opener)
    {
        _log = log;
        Opener = opener;
    }

    internal IUrlOpener? Opener { get; set; }

    /// <summary>The window's size in pixels (the virtual screen when headless).</summary>
    public int ScreenWidth { get; internal set; } = 1280;
    public int ScreenHeight { get; internal set; } = 720;

    public ScreenOrientation Orientation { get; private set; } = ScreenOrientation.LandscapeLeft;
    public bool KeepScreenAwake { get; private set; }
    public bool QuitRequested { get; private set; }

    /// <summary>The game's own package identifier.</summary>
    public string PackageId { get; set; } = "com.cragmoor.game";

    /// <summary>Every address handed to the browser this run, in order.</summary>
    public IReadOnlyList<string> OpenedUrls => _opened;

    /// <summary>
    /// True while the renderer still has meshes of the scene waiting to reach the GPU (they upload over a
    /// few frames), so a scene can keep its loading panel up. Never true headless.
    /// </summary>
    public bool DrawResourcesPending { get; private set; }

    /// <summary>Frames the renderer has reported on; 0 when nothing draws (headless).</summary>
    public long DrawnFrames { get; private set; }

    public void SetDrawResourcesPending(bool pending)
    {
        DrawResourcesPending = pending;
        DrawnFrames++;
    }

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    public void RequestOrientation(ScreenOrientation orientation)
    {
        if (orientation == Orientation) return;
        // A desktop window has no orientation: note the request and stay landscape.
        _log.Write($"orientation {orientation} requested; the window stays landscape");
    }

    public void SetKeepScreenAwake(bool awake)
    {
        if (awake == KeepScreenAwake) return;
        KeepScreenAwake = awake;
        _log.Write(awake ? "screen kept awake" : "screen may sleep");
    }

    /// <summary>Opens an http or https address in the browser; anything else is refused and logged.</summary>
    public bool OpenUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Write($"refused to open '{url}': only http and https links are opened");
            return false;
        }
        _opened.Add(uri.AbsoluteUri);
        _log.Write($"opening {uri.AbsoluteUri}");
        try { Opener?.Open(uri); }
        catch (Exception e) { _log.Write($"could not open {uri.AbsoluteUri}: {e.Message}"); }
        return true;
    }

    /// <summary>
    /// Opens a new mail with the subject and body in the mail program: the share sheet's E-mail button, and the
    /// only way a mailto link is opened. The link is made here from the two texts, so nothing else can ride on it.
    /// </summary>
    internal bool OpenMail(string subject, string body)
    {
        string link = MailLink(subject, body);
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri))
        {
            _log.Write("could not make a mail link of the shared text");
            return false;
        }
        _opened.Add(link);
        _log.Write("opening a new mail");
        try { Opener?.Open(uri); }
        catch (Exception e) { _log.Write($"could not open the mail program: {e.Message}"); }
        return true;
    }

    /// <summary>A mailto link with no address and every character of both texts percent-encoded.</summary>
    public static string MailLink(string subject, string body) =>
        $"mailto:?subject={Uri.EscapeDataString(subject)}&body={Uri.EscapeDataString(body)}";

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        _log.Write("quit requested");
    }
}
