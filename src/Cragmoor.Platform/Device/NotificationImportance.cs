namespace Cragmoor.Platform.Device;

/// <summary>How loudly a channel's notifications may interrupt, lowest first.</summary>
public enum NotificationImportance { None, Low, Default, High }
