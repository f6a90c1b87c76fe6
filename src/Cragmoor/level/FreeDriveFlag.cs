using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Vehicles;

namespace Cragmoor.Level;

/// <summary>
/// The far-off flag of free drive. Its banner turns to face the driver so it reads from far off; the
/// driven vehicle reaching it completes the run, once, after a short celebration: a fanfare and a
/// banner with the time the drive took.
/// </summary>
public sealed class FreeDriveFlag : Script
{
    public FreeModeGameManager? manager;
    public SceneObject? banner;
    public SceneObject? celebration;
    public UiLabel? celebrationTime;
    public SoundClip? fanfare;
    public float celebrationSeconds = 3f;
    private bool _reached;
    private double _startedAt;

    public bool IsReached => _reached;

    protected override void OnFirstFrame() => _startedAt = Clock.Time;

    protected override void OnFrame()
    {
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
        int seconds = (int)Math.Max(0.0, Clock.Time - _startedAt);
        Log.Write($"free-drive flag reached after {seconds} s");
        if (manager is not null) manager.FlagSeconds = seconds;
        if (celebrationTime is not null) celebrationTime.Text = $"Reached in {seconds / 60}:{seconds % 60:00}";
        celebration?.SetSwitchedOn(true);
        Get<SoundEmitter>()?.PlayOver(fanfare);
        StartSequence(Celebrate());
    }

    private IEnumerator<Wait> Celebrate()
    {
        yield return Platform.Timing.Wait.GameSeconds(celebrationSeconds);
        manager?.LevelComplete();
    }
}
