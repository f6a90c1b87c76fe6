namespace Cragmoor.Level;

/// <summary>Tells the driver how far the flag is, in whole tens of metres so the text rarely changes.</summary>
public sealed class FlagDistance : Script
{
    public UiLabel? label;
    public SceneObject? flag;
    // The moor's diagonal, in tens of metres.
    private const int MoorTens = 175;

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
        if (!_texts.TryGetValue(tens, out var text))
        {
            // Every distance across the moor at once, so driving about never allocates a new text.
            for (int t = 0; t <= Math.Max(tens, MoorTens); t++) _texts.TryAdd(t, $"Flag {t * 10} m");
            text = _texts[tens];
        }
        label.Text = text;
    }
}
