using Raylib_cs;

namespace Cragmoor.Desktop.Device;

/// <summary>The system clipboard through the window; main thread, with the window open.</summary>
public sealed class RaylibClipboard : Cragmoor.Platform.Device.IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);
}
