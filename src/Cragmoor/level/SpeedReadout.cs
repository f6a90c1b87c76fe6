namespace Cragmoor.Level;

/// <summary>Shows the driven vehicle's speed; the text is rebuilt only when the whole number changes.</summary>
public sealed class SpeedReadout : Script
{
    public UiLabel? label;
    public string suffix = " km/h";
    private int _shown = int.MinValue;

    // PERF: one string per whole speed, made on first use, so a changing readout allocates nothing.
    private readonly string?[] _texts = new string?[401];

    protected override void OnFrame()
    {
        if (label is null) return;
        var vehicle = Host.Vehicles.Active;
        int speed = vehicle is null ? 0 : (int)MathF.Round(MathF.Abs(vehicle.SpeedKmh));
        if (speed == _shown) return;
        _shown = speed;
        speed = Math.Min(speed, _texts.Length - 1);
        label.Text = _texts[speed] ??= speed + suffix;
    }
}
