/*
 * Pairs the host's share sheet with its scene context, so a script passes only the request to open
 * it.
 */
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Device;

/// <summary>The scripts' way to the share sheet the host was given.</summary>
public sealed class ShareService
{
    private readonly SceneContext _context;

    internal ShareService(SceneContext context, IShareSheet sheet)
    {
        _context = context;
        Sheet = sheet;
    }

    public IShareSheet Sheet { get; }

    public bool IsOpen => Sheet.IsOpen;

    public void Close() => Sheet.Close();

    public void Open(ShareRequest request)
    {
        // Only the title is logged, not the shared text.
        _context.Log.Write($"share sheet: {request.Title}");
        Sheet.Open(request, _context);
    }
}
