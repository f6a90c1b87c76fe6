using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Timing;

namespace Cragmoor.Platform.Device;

/// <summary>
/// What the game asks of the machine: the screen's size, orientation and keep-awake requests,
/// opening web links (and hearing when one did not open), the clipboard, and quitting. On a desktop the window
/// is always landscape.
/// </summary>
public sealed class DeviceServices
{
    private readonly DebugLog _log;
    private readonly MainThreadInbox _mainThread;
    private readonly IClipboard _clipboard;
    private readonly List<string> _opened = new();

    internal DeviceServices(DebugLog log, IUrlOpener? opener, MainThreadInbox mainThread, IClipboard? clipboard)
    {
        _log = log;
        Opener = opener;
        _mainThread = mainThread;
        // Without a system clipboard (headless) a copy is kept in memory, so it still does what it says.
        _clipboard = clipboard ?? new RecordingClipboard();
    }

    /// <summary>
    /// A link that the browser or the mail program did not take, on the main thread at the start of a frame, so the
    /// game can tell the player and offer the link to copy. The opener learns it off the main thread, afterwards.
    /// </summary>
    public event Action<LinkFailure>? LinkFailed;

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

    /// <summary>Pictures to have on the GPU before they are first drawn.</summary>
    public UpcomingPictures Pictures { get; } = new();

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
        Hand(uri, new LinkFailure(LinkKind.Web, uri.AbsoluteUri, uri.AbsoluteUri, ""));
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
        Hand(uri, new LinkFailure(LinkKind.Mail, link, subject.Length == 0 ? body : subject + "\n\n" + body, ""));
        return true;
    }

    /// <summary>Puts text on the clipboard; false (and a line in the log) when the clipboard refused it.</summary>
    public bool CopyText(string text)
    {
        try
        {
            _clipboard.SetText(text);
            return true;
        }
        catch (Exception e)
        {
            _log.Write($"the clipboard refused the text: {e.Message}");
            return false;
        }
    }

    // The opener may hear of a failure on any thread, and only once; the game hears of it on the main thread.
    private void Hand(Uri uri, LinkFailure failure)
    {
        if (Opener is null) return;
        int reported = 0;
        void Failed(string reason)
        {
            if (Interlocked.Exchange(ref reported, 1) != 0) return;
            _mainThread.Post(() => Report(failure with { Reason = reason }));
        }
        try { Opener.Open(uri, Failed); }
        catch (Exception e) { Failed(e.Message); }
    }

    private void Report(LinkFailure failure)
    {
        string what = failure.Kind == LinkKind.Mail ? "a new mail" : failure.Link;
        _log.Write($"could not open {what}: {failure.Reason}");
        LinkFailed?.Invoke(failure);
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
