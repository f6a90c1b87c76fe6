namespace Cragmoor.Platform.Device;

/// <summary>How much of a notification a locked screen shows: nothing, that one exists, or all of it.</summary>
public enum LockScreenVisibility { Secret, Private, Public }
