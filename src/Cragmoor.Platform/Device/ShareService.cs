/*
 * Ties the host to its one share sheet: Open logs the title and hands the sheet both the request
 * and the host, while IsOpen and Close pass straight through.
 */
using Cragmoor.Platform.Hosting;

namespace Cragmoor.Platform.Device;

/// <summary>The scripts' way to the share sheet the host was given.</summary>
public sealed class ShareService
{
    private readonly GameHost _host;

    internal ShareService(GameHost host, IShareSheet sheet)
    {
        _host = host;
        Sheet = sheet;
    }

    public IShareSheet Sheet { get; }

    public bool IsOpen => Sheet.IsOpen;

    public void Close() => Sheet.Close();

    public void Open(ShareRequest request)
    {
        _host.Log.Write($"share sheet: {request.Title}");
        Sheet.Open(request, _host);
    }
}
