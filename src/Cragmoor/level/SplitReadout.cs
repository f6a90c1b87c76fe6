using Cragmoor.Fleet;
using Cragmoor.Records;

namespace Cragmoor.Level;

/// <summary>
/// At each gate, for a few seconds, the run against the rival's split there: "−1.4 s" on the ahead plate with a
/// down-pointing mark, "+0.8 s" on the behind plate with an up-pointing one, "±0.0 s" on the dark plate; with no
/// record yet the split's own time. A caption says what it is measured against, so colour is never the only sign.
/// </summary>
public sealed class SplitReadout : Script
{
    public const char AheadMark = SplitDelta.AheadMark;
    public const char BehindMark = SplitDelta.BehindMark;

    public UiPanel? plate;
    public UiLabel? text;
    public UiLabel? caption;
    /// <summary>The caption's strip, shown with it; the caption's own object when there is none.</summary>
    public SceneObject? captionStrip;
    public float showSeconds = 3f;

    // Ahead a round plate, behind a square one: the shape tells them apart on a screen that shows no colour.
    public const float AheadCorner = 30f;
    public const float BehindCorner = 4f;
    public const float LevelCorner = 14f;

    private RunTiming? _timing;
    private SignalPalette _palette = SignalPalette.Standard;
    private double _hideAt;
    private bool _pending;
    private int _pendingGate;
    private float _pendingSeconds;

    /// <summary>The last split shown in this level, or null before the first gate.</summary>
    public SplitShown? Last { get; private set; }

    protected override void OnCreated() => plate?.Owner.SetSwitchedOn(false);

    /// <summary>The player's colour vision changed (or the readout came on): the plate takes the mode's colours.</summary>
    public void Repaint(SignalPalette palette)
    {
        _palette = palette;
        Paint();
    }

    protected override void OnFrame()
    {
        // PERF: a reference compare and a clock check a frame; texts are made only as a gate is passed.
        var timing = RunTiming.For(Context);
        if (!ReferenceEquals(timing, _timing))
        {
            if (_timing is not null) _timing.GatePassed -= GatePassed;
            _timing = timing;
            if (_timing is not null) _timing.GatePassed += GatePassed;
        }
        if (_pending)
        {
            _pending = false;
            Show(_pendingGate, _pendingSeconds);
        }
        else if (plate is not null && plate.Owner.IsSwitchedOn && Clock.Time >= _hideAt) plate.Owner.SetSwitchedOn(false);
    }

    protected override void OnDestroyed()
    {
        if (_timing is not null) _timing.GatePassed -= GatePassed;
        _timing = null;
    }

    // Raised among the physics step's trigger events: shown at the frame's own time, on the next frame.
    private void GatePassed(int gate, float seconds)
    {
        _pending = true;
        _pendingGate = gate;
        _pendingSeconds = seconds;
    }

    private void Show(int gate, float seconds)
    {
        var timing = _timing;
        var rival = timing is null ? null : RecordBook.For(Context).RivalFor(timing.Course, timing.Vehicle);
        var delta = SplitDelta.Of(seconds, rival?.Record.SplitAt(gate));
        Last = new SplitShown(gate + 1, seconds, delta);
        string number = (gate + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (text is not null)
        {
            text.Text = delta.Kind == SplitKind.Alone ? "Gate " + number + "  " + RaceTime.Text(seconds) : delta.MarkedText;
        }
        if (caption is not null)
        {
            (captionStrip ?? caption.Owner).SetSwitchedOn(delta.Kind != SplitKind.Alone);
            if (delta.Kind != SplitKind.Alone && rival is { } r && timing is not null)
                caption.Text = "Gate " + number + (r.Vehicle == timing.Vehicle ? " · vs your best" : " · vs best: " + VehicleModels.NameOf(r.Vehicle));
        }
        Paint();
        plate?.Owner.SetSwitchedOn(true);
        _hideAt = Clock.Time + showSeconds;
    }

    private void Paint()
    {
        if (plate is null) return;
        var kind = Last?.Delta.Kind ?? SplitKind.Alone;
        plate.Color = kind switch
        {
            SplitKind.Ahead => _palette.SplitAhead,
            SplitKind.Behind => _palette.SplitBehind,
            _ => UiKit.PanelFill.WithAlpha((byte)230),
        };
        plate.CornerRadius = kind switch { SplitKind.Ahead => AheadCorner, SplitKind.Behind => BehindCorner, _ => LevelCorner };
    }
}
