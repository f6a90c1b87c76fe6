using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Vehicles;
using Cragmoor.Records;

namespace Cragmoor.Level;

/// <summary>
/// The far-off flag of free drive. Its banner turns to face the driver so it reads from far off; the
/// driven vehicle reaching it completes the run, once, after a short celebration: a fanfare and a
/// banner with the time the drive took and the vehicle's best to the flag, which the drive may have beaten.
/// The best so far also shows under the flag's distance while driving.
/// </summary>
public sealed class FreeDriveFlag : Script
{
    public FreeModeGameManager? manager;
    public SceneObject? banner;
    public SceneObject? celebration;
    public UiLabel? celebrationTime;
    public SoundClip? fanfare;
    public float celebrationSeconds = 3f;
    /// <summary>The celebration's line for the best to the flag: beaten ("New best to the flag: 1:02.3") or standing.</summary>
    public UiLabel? celebrationBest;
    /// <summary>The best to the flag while driving, under its distance; hidden while there is none.</summary>
    public UiLabel? bestLine;
    /// <summary>The card the line stands on, shown with it.</summary>
    public SceneObject? bestCard;
    private bool _reached;
    private double _startedAt;
    private RecordBook? _book;
    private int _shownVersion = -1;
    private int _shownVehicle = -1;

    public bool IsReached => _reached;

    /// <summary>The drive's time to the flag in seconds, once reached; -1 before.</summary>
    public float ReachedSeconds { get; private set; } = -1f;

    protected override void OnFirstFrame()
    {
        _startedAt = Clock.Time;
        _book = RecordBook.For(Context);
    }

    protected override void OnFrame()
    {
        ShowBest();
        var vehicle = Context.Vehicles.Active;
        if (banner is null || vehicle is null) return;
        var d = vehicle.Owner.Position - banner.Position;
        if (d.X * d.X + d.Z * d.Z < 1e-4f) return;
        banner.Rotation = Angles.FromEulerDegrees(0f, MathF.Atan2(d.X, d.Z) * Angles.RadiansToDegrees, 0f);
    }

    protected override void OnTriggerEntered(SceneObject other)
    {
        if (_reached || other.Tag != Tags.Player) return;
        _reached = true;
        double elapsed = Math.Max(0.0, Clock.Time - _startedAt);
        ReachedSeconds = (float)elapsed;
        int seconds = (int)elapsed;
        Log.Write($"free-drive flag reached after {seconds} s");
        if (manager is not null) manager.FlagSeconds = seconds;
        if (celebrationTime is not null) celebrationTime.Text = $"Reached in {seconds / 60}:{seconds % 60:00}";
        var book = _book ?? RecordBook.For(Context);
        int driven = manager?.VehicleNumber ?? 1;
        var before = book.FreeDrive(driven);
        bool best = book.SubmitFreeDrive(driven, ReachedSeconds);
        if (celebrationBest is not null)
            celebrationBest.Text = best ? "New best to the flag: " + RaceTime.Text(ReachedSeconds)
                : before is { } b ? "Best " + RaceTime.Text(b.Seconds) : "";
        celebration?.SetSwitchedOn(true);
        Get<SoundEmitter>()?.PlayOver(fanfare);
        StartSequence(Celebrate());
    }

    // PERF: two compares a frame; the line's text is made only when the records or the vehicle change.
    private void ShowBest()
    {
        if (bestLine is null || _book is null) return;
        int driven = manager?.VehicleNumber ?? 1;
        if (_book.Version == _shownVersion && driven == _shownVehicle) return;
        _shownVersion = _book.Version;
        _shownVehicle = driven;
        var best = _book.FreeDrive(driven);
        (bestCard ?? bestLine.Owner).SetSwitchedOn(best is not null);
        if (best is { } b) bestLine.Text = "Best to the flag " + RaceTime.Text(b.Seconds);
    }

    private IEnumerator<Wait> Celebrate()
    {
        yield return Platform.Timing.Wait.GameSeconds(celebrationSeconds);
        manager?.LevelComplete();
    }
}
