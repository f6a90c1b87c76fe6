using System.Numerics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Vehicles;

namespace Cragmoor.Records;

/// <summary>
/// Records the run being driven for its ghost: the driven vehicle's pose after every physics step from the moment
/// the controls appear to the finish, sample k at run step k. When the finished run is a new record for its
/// vehicle, <see cref="KeepIfRecord"/> writes it to the vehicle's ghost file for the course.
/// </summary>
public sealed class GhostRecorder : Script
{
    /// <summary>Two and a half minutes of steps before the buffer first grows; few runs take longer.</summary>
    public const int StartCapacity = 60 * 150;

    private Vector3[] _positions = Array.Empty<Vector3>();
    private Quaternion[] _rotations = Array.Empty<Quaternion>();
    private int _count;
    private RunTiming? _timing;
    // The pose after the step before, for sample 0: the controls appear between two steps.
    private Vector3 _lastPosition;
    private Quaternion _lastRotation = Quaternion.Identity;
    private long _lastStep = -1;
    private Action? _afterStep;

    /// <summary>The recorder of the level being driven, or null outside one.</summary>
    public static GhostRecorder? For(SceneContext context) => GameRun.For(context).Get<GhostRecorder>();

    /// <summary>Samples recorded of the run under way (or the one just finished).</summary>
    public int Count => _count;

    protected override void OnCreated()
    {
        _positions = new Vector3[StartCapacity];
        _rotations = new Quaternion[StartCapacity];
        _afterStep = AfterStep;
        Context.Physics.AfterStep += _afterStep;
        GameRun.For(Context).Set(this);
    }

    protected override void OnDestroyed()
    {
        if (_afterStep is not null) Context.Physics.AfterStep -= _afterStep;
        if (For(Context) == this) GameRun.For(Context).Set<GhostRecorder>(null);
    }

    // PERF: runs after every physics step; it only copies two poses into arrays that grow a handful of times a run at most.
    private void AfterStep()
    {
        var driven = Context.Vehicles.Active;
        if (driven is null) return;
        var car = driven.Owner;
        var position = car.Position;
        var rotation = car.Rotation;
        long step = Context.Physics.StepCount;
        var timing = RunTiming.For(Context);
        if (timing != _timing)
        {
            _timing = timing;
            _count = 0;
        }
        if (timing is { Started: true, Finished: false })
        {
            long k = timing.RunStep(step);
            if (_count == 0 && k >= 1)
            {
                if (_lastStep == timing.StartStep) Put(_lastPosition, _lastRotation);
                else Put(position, rotation);
            }
            if (k == _count) Put(position, rotation);
        }
        _lastPosition = position;
        _lastRotation = rotation;
        _lastStep = step;
    }

    private void Put(Vector3 position, Quaternion rotation)
    {
        if (_count >= GhostFile.MaxSamples) return;
        if (_count == _positions.Length)
        {
            int size = Math.Min(GhostFile.MaxSamples, _positions.Length * 2);
            Array.Resize(ref _positions, size);
            Array.Resize(ref _rotations, size);
        }
        _positions[_count] = position;
        _rotations[_count] = rotation;
        _count++;
    }

    /// <summary>The finished run's samples as a track; null when this recorder did not see that run through.</summary>
    public GhostTrack? TrackOf(RunTiming run)
    {
        if (run != _timing || !run.Finished || _count == 0) return null;
        return new GhostTrack(run.Course, run.Vehicle, Context.Physics.FixedStep, run.Result, GameVersion.Text,
            _positions.AsSpan(0, _count).ToArray(), _rotations.AsSpan(0, _count).ToArray());
    }

    /// <summary>Writes the run's ghost file when the run set a new record for its vehicle.</summary>
    public void KeepIfRecord(RunTiming run, RecordOutcome outcome)
    {
        if (!outcome.IsNewRecord) return;
        if (TrackOf(run) is not { } track)
        {
            Log.Write($"Ghost: the record run on {run.Course.Name} was not recorded whole; no ghost kept");
            return;
        }
        var bytes = GhostFile.Encode(track);
        string name = GhostFile.NameFor(run.Course, run.Vehicle);
        Context.Files.Write(name, bytes);
        Log.Write($"Ghost: keeping the record run on {run.Course.Name} in vehicle {run.Vehicle} in {name} ({track.Count} samples, {bytes.Length} bytes)");
    }
}
