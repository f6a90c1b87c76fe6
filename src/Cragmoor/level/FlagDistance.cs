using Cragmoor.Platform.Vehicles;

namespace Cragmoor.Level;

/// <summary>
/// Tells the driver how far the flag is and which way, in whole tens of metres (of yards, for a player who reads
/// miles an hour) and four directions, so the text rarely changes: the flag often stands above what the chase view shows.
/// </summary>
public sealed class FlagDistance : Script
{
    private static readonly string[] Ways = { "ahead", "to the right", "behind", "to the left" };

    public UiLabel? label;
    public SceneObject? flag;
    // The moor's diagonal, in tens of metres.
    private const int MoorTens = 175;

    private int _shown = -1;
    private SpeedUnit _shownUnit;
    private PlayerSettings _settings = null!;
    // Per unit, as the speed readout's.
    private readonly Dictionary<int, string>[] _texts = { new(), new() };

    protected override void OnCreated() => _settings = PlayerSettings.For(Context);

    protected override void OnFrame()
    {
        if (label is null || flag is null) return;
        var vehicle = Context.Vehicles.Active;
        if (vehicle is null) return;
        var d = flag.Position - vehicle.Owner.Position;
        d.Y = 0f;
        var unit = _settings.SpeedUnit;
        bool yards = unit == SpeedUnit.MilesPerHour;
        int tens = (int)(d.Length() / (yards ? 10f * PlayerSettings.MetresPerYard : 10f));
        var forward = vehicle.Owner.Forward;
        // Clockwise from ahead, in quarters centred on ahead, right, behind and left.
        float bearing = MathF.Atan2(d.X * forward.Z - d.Z * forward.X, d.X * forward.X + d.Z * forward.Z);
        int way = ((int)MathF.Round(bearing / (MathF.PI * 0.5f)) + 4) % 4;
        int key = tens * 4 + way;
        if (key == _shown && unit == _shownUnit) return;
        _shown = key;
        _shownUnit = unit;
        var texts = _texts[(int)unit];
        if (!texts.TryGetValue(key, out var text))
        {
            // Every distance and way across the moor at once, so driving about never allocates a new text.
            int moor = yards ? (int)MathF.Ceiling(MoorTens / PlayerSettings.MetresPerYard) : MoorTens;
            string name = yards ? "yd" : "m";
            for (int t = 0; t <= Math.Max(tens, moor); t++)
                for (int w = 0; w < Ways.Length; w++)
                    texts.TryAdd(t * 4 + w, t == 0 ? "Flag here" : $"Flag {t * 10} {name} {Ways[w]}");
            text = texts[key];
        }
        label.Text = text;
    }
}
