using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Ads;

/// <summary>The buttons of a house ad, bound by name like any screen's, so the harness can press them.</summary>
public sealed class HouseAdPanel : Script
{
    internal Action? Opening { get; set; }
    internal Action? Closing { get; set; }
    internal Action? KeepingOn { get; set; }
    internal Action? Leaving { get; set; }

    /// <summary>The picture or the call-to-action: opens the ad's store link.</summary>
    public void Open() => Opening?.Invoke();

    public void Close() => Closing?.Invoke();

    public void KeepWatching() => KeepingOn?.Invoke();

    public void CloseWithoutReward() => Leaving?.Invoke();
}
