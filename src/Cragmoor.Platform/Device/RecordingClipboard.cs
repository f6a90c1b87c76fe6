namespace Cragmoor.Platform.Device;

/// <summary>A clipboard that only keeps the last text put on it.</summary>
public sealed class RecordingClipboard : IClipboard
{
    public string? Text { get; private set; }

    public void SetText(string text) => Text = text;
}
