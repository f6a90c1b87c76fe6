namespace Cragmoor.Level;

/// <summary>Tells the driver how far the flag is, in whole tens of metres so the text rarely changes.</summary>
public sealed class FlagDistance : Script
{
    public UiLabel? label;
    public SceneObject? flag;
    private int _shown = -1;
    private readonly Dictionary<int, string> _texts = new();

    protected override void OnFrame()
    {
        if (label is null || flag is null) return;
        var vehicle = Host.Vehicles.Active;
        if (vehicle is null) return;
        var d = flag.Position - vehicle.Owner.Position;
        d.Y = 0f;
        int tens = (int)(d.Length() / 10f);
        if (tens == _shown) return;
        _shown = tens;
        if (!_texts.TryGetValue(tens, out var text)) _texts[tens] = text = $"Flag {tens * 10} m";
        label.Text = text;
    }
}
