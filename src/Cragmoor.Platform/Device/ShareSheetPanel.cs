using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Device;

/// <summary>The share panel's buttons, bound by name like any screen's, so the harness can press them.</summary>
public sealed class ShareSheetPanel : Script
{
    internal PanelShareSheet? Sheet { get; set; }

    public void Copy() => Sheet?.Copy();

    public void Email() => Sheet?.Email();

    public void Close() => Sheet?.Close();
}
