using Cragmoor.Platform.Vehicles;

namespace Cragmoor.Level;

/// <summary>
/// Shows the driven vehicle's speed, with an "R" before it in reverse; the text is rebuilt only when
/// the whole number or the direction changes.
/// </summary>
public sealed class SpeedReadout : Script
{
    public UiLabel? label;
    public string suffix = " km/h";
    public string reversePrefix = "R ";
    private int _shown = int.MinValue;
    private bool _shownReverse;

    // PERF: every string the readout can show, made before the first frame, so driving never allocates one;
    // made on first use, each new speed reached cost a string or two, every few frames while accelerating.
    private readonly string?[] _texts = new string?[401];
    private readonly string?[] _reverseTexts = new string?[401];

    protected override void OnFirstFrame()
    {
        for (int i = 0; i < _texts.Length; i++)
        {
            _texts[i] = i + suffix;
            _reverseTexts[i] = reversePrefix + i + suffix;
        }
    }

    protected override void OnFrame()
    {
        if (label is null) return;
        var vehicle = Context.Vehicles.Active;
        int speed = vehicle is null ? 0 : (int)MathF.Round(MathF.Abs(vehicle.SpeedKmh));
        bool reverse = vehicle is not null && vehicle.Gear == Powertrain.Reverse;
        if (speed == _shown && reverse == _shownReverse) return;
        _shown = speed;
        _shownReverse = reverse;
        speed = Math.Min(speed, _texts.Length - 1);
        label.Text = reverse ? _reverseTexts[speed] ??= reversePrefix + speed + suffix : _texts[speed] ??= speed + suffix;
    }
}
