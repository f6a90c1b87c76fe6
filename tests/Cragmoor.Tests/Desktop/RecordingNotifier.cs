using Cragmoor.Desktop.Device;

namespace Cragmoor.Tests.Desktop;

/// <summary>A desktop notification service that notes what it is shown, or says it is not there.</summary>
internal sealed class RecordingNotifier : IDesktopNotifier
{
    private readonly List<DesktopNotice> _shown = new();

    public bool Works { get; set; } = true;

    public IReadOnlyList<DesktopNotice> Shown
    {
        get { lock (_shown) return _shown.ToList(); }
    }

    public bool TryShow(DesktopNotice notice, out string error)
    {
        error = Works ? "" : "no notification service";
        if (!Works) return false;
        lock (_shown) _shown.Add(notice);
        return true;
    }
}
