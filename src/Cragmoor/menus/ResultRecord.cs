using Cragmoor.Fleet;
using Cragmoor.Records;

namespace Cragmoor.Menus;

/// <summary>
/// The result screen's record card, after a completed level only: "New record!" with the record it beat (or that
/// this was the first finish), or the record that still stands; then the run's gate splits against the run it was
/// measured against, named; and "Race your ghost" after a new record. Times are the run's own, from the controls
/// appearing, as on the level tiles and the HUD.
/// </summary>
public sealed class ResultRecord : Script
{
    public const string NewRecord = "New record!";

    public SceneObject card = null!;
    public UiLabel heading = null!;
    public UiLabel line = null!;
    public UiLabel splitsCaption = null!;
    /// <summary>One row a gate, in gate order: its object, the gate's name, the run's time, the difference and its plate.</summary>
    public SceneObject[] rows = Array.Empty<SceneObject>();
    public UiLabel[] rowGate = Array.Empty<UiLabel>();
    public UiLabel[] rowTime = Array.Empty<UiLabel>();
    public UiLabel[] rowDelta = Array.Empty<UiLabel>();
    public UiPanel[] rowPlate = Array.Empty<UiPanel>();
    public SceneObject raceGhost = null!;

    private SignalPalette _palette = SignalPalette.Standard;
    private SplitDelta[] _deltas = Array.Empty<SplitDelta>();

    /// <summary>The completed run this screen shows, or null (a crash, time up, free drive, a run from before).</summary>
    public RecordOutcome? Shown { get; private set; }

    protected override void OnCreated()
    {
        card.SetSwitchedOn(false);
        raceGhost.SetSwitchedOn(false);
    }

    protected override void OnFirstFrame()
    {
        Shown = CompletedRun();
        card.SetSwitchedOn(Shown is not null);
        if (Shown is not { } outcome) return;
        var book = RecordBook.For(Context);
        var rival = RunRival.Before(book, outcome);
        string time = RaceTime.Text(outcome.Run.SecondsTaken);
        if (outcome.IsNewRecord)
        {
            heading.Text = NewRecord;
            heading.Color = UiKit.Accent;
            line.Text = outcome.Previous is { } old
                ? time + "   old record " + RaceTime.Text(old.Best.SecondsTaken)
                : time + "   first finish in " + VehicleModels.NameOf(outcome.Vehicle);
        }
        else
        {
            var standing = outcome.Previous!;
            heading.Text = "Record " + RaceTime.Text(standing.Best.SecondsTaken);
            heading.Color = UiKit.TitleInk;
            line.Text = "This run " + time;
        }
        raceGhost.SetSwitchedOn(outcome.IsNewRecord);

        splitsCaption.Text = rival is not { } r ? "Splits"
            : r.Vehicle != outcome.Vehicle ? "Splits vs best: " + VehicleModels.NameOf(r.Vehicle) + " " + RaceTime.Text(r.Record.Best.SecondsTaken)
            : outcome.IsNewRecord ? "Splits vs your old record" : "Splits vs your record";
        _deltas = new SplitDelta[Math.Min(rows.Length, outcome.Splits.Length)];
        for (int i = 0; i < rows.Length; i++)
        {
            bool shown = i < _deltas.Length;
            rows[i].SetSwitchedOn(shown);
            if (!shown) continue;
            float split = outcome.Splits[i];
            _deltas[i] = SplitDelta.Of(split, rival?.Record.SplitAt(i));
            rowGate[i].Text = "Gate " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            rowTime[i].Text = RaceTime.Text(split);
            rowDelta[i].Text = _deltas[i].MarkedText;
            rowPlate[i].Owner.SetSwitchedOn(_deltas[i].Kind != SplitKind.Alone);
        }
        Paint();
    }

    /// <summary>The player's colour vision changed (or the card came on): the difference plates take the mode's colours.</summary>
    public void Repaint(SignalPalette palette)
    {
        _palette = palette;
        Paint();
    }

    private void Paint()
    {
        for (int i = 0; i < _deltas.Length && i < rowPlate.Length; i++)
        {
            var kind = _deltas[i].Kind;
            rowPlate[i].Color = kind switch
            {
                SplitKind.Ahead => _palette.SplitAhead,
                SplitKind.Behind => _palette.SplitBehind,
                _ => UiKit.Secondary,
            };
            rowPlate[i].CornerRadius = kind switch
            {
                SplitKind.Ahead => 12f,
                SplitKind.Behind => 2f,
                _ => 6f,
            };
        }
    }

    /// <summary>The run just completed, when the screen is a completed level's and the run is that level's.</summary>
    private RecordOutcome? CompletedRun()
    {
        if (Prefs.ReadString(SaveKeys.GameOver) != SaveKeys.Outcome.LevelComplete) return null;
        if (GameRun.For(Context).Get<RecordOutcome>() is not { } outcome) return null;
        int mode = Prefs.ReadInt(SaveKeys.ModeSelect);
        // Free drive leaves no outcome of its own: one from a level driven before it must not show.
        var course = mode == CourseKey.NormalMode ? CourseKey.Normal(Prefs.ReadInt(SaveKeys.Level))
            : mode == CourseKey.JumpMode ? CourseKey.Jump(Prefs.ReadInt(SaveKeys.JumpLevel)) : default;
        return outcome.Course == course && (outcome.IsNewRecord || outcome.Previous is not null) ? outcome : null;
    }
}
