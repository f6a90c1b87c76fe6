namespace Cragmoor.Desktop.Device;

/// <summary>Shows a notification on the desktop now. Called off the main thread; may block for a moment.</summary>
public interface IDesktopNotifier
{
    /// <summary>True once shown; false with the reason when there is no service to show it.</summary>
    bool TryShow(DesktopNotice notice, out string error);
}
