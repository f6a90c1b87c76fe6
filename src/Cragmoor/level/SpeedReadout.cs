using Cragmoor.Platform.Vehicles;

namespace Cragmoor.Level;

/// <summary>
/// Shows the driven vehicle's speed in the player's unit, with an "R" before it in reverse; the text is rebuilt
/// only when the whole number, the direction or the unit changes.
/// </summary>
public sealed class SpeedReadout : Script
{
    private const int Top = 400;

    public UiLabel? label;
    public string suffix = " km/h";
    public string mphSuffix = " mph";
    public string reversePrefix = "R ";
    private int _shown = int.MinValue;
    private bool _shownReverse;
    private SpeedUnit _shownUnit;
    private PlayerSettings _settings = null!;

    // PERF: every string the readout can show, in both units, made before the first frame, so driving (or a change
    // of unit under the pause panel) never allocates one; made on first use, each new speed reached cost a string or
    // two, every few frames while accelerating.
    private readonly string[][] _texts = [new string[Top + 1], new string[Top + 1]];
    private readonly string[][] _reverseTexts = [new string[Top + 1], new string[Top + 1]];

    protected override void OnFirstFrame()
    {
        _settings = PlayerSettings.For(Context);
        for (int unit = 0; unit < _texts.Length; unit++)
        {
            string end = unit == (int)SpeedUnit.MilesPerHour ? mphSuffix : suffix;
            for (int i = 0; i <= Top; i++)
            {
                _texts[unit][i] = i + end;
                _reverseTexts[unit][i] = reversePrefix + i + end;
            }
        }
    }

    protected override void OnFrame()
    {
        if (label is null) return;
        var vehicle = Context.Vehicles.Active;
        var unit = _settings.SpeedUnit;
        int speed = vehicle is null ? 0 : _settings.WholeSpeed(vehicle.SpeedKmh);
        bool reverse = vehicle is not null && vehicle.Gear == Powertrain.Reverse;
        if (speed == _shown && reverse == _shownReverse && unit == _shownUnit) return;
        _shown = speed;
        _shownReverse = reverse;
        _shownUnit = unit;
        speed = Math.Min(speed, Top);
        label.Text = reverse ? _reverseTexts[(int)unit][speed] : _texts[(int)unit][speed];
    }
}
