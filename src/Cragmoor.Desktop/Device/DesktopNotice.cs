namespace Cragmoor.Desktop.Device;

/// <summary>What the desktop's notification service is asked to show; icon paths are absolute, or empty for none.</summary>
public sealed record DesktopNotice(string AppName, string Title, string Text, string IconPath, string ImagePath, byte Urgency);
