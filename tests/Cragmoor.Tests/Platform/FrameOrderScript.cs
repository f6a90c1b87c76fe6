using Cragmoor.Platform.Scenes;

namespace Cragmoor.Tests.Platform;

/// <summary>Writes its label into a shared list on every frame step, so a test sees the order the steps ran in.</summary>
internal sealed class FrameOrderScript : Script
{
    public List<string> Order = new();
    public string Label = "";

    protected override void OnFrame() => Order.Add(Label);
}
