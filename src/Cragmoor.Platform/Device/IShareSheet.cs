using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Device;

/// <summary>
/// Where the player picks what to do with a shared text. Like a phone's sheet it takes the game's focus while it
/// is up and gives it back when it goes; the host passes both on to the scripts. Main thread only.
/// </summary>
public interface IShareSheet
{
    bool IsOpen { get; }

    /// <summary>True when the sheet takes the focus from the game, false when it gives it back.</summary>
    event Action<bool>? HoldsFocusChanged;

    /// <summary>Shows the request; a sheet already open shows the new one instead, never a second sheet.</summary>
    void Open(ShareRequest request, SceneContext context);

    /// <summary>Dismisses the sheet as the player would; nothing when it is closed.</summary>
    void Close();

    /// <summary>What it shows, or null when closed.</summary>
    ShareRequest? Request { get; }
}
