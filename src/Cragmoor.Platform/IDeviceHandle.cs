namespace Cragmoor.Platform;

/// <summary>
/// The output device's own copy of a piece of data (a GPU mesh or texture, a loaded sound). The platform
/// only holds it beside the data; the device that set it makes, reads and frees it.
/// </summary>
public interface IDeviceHandle;
