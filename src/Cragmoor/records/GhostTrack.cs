using System.Numerics;

namespace Cragmoor.Records;

/// <summary>
/// A recorded drive: the driven vehicle's pose after every physics step of a run, sample k at run step k (0 as the
/// controls appear), with the course, the vehicle and how the run ended.
/// </summary>
public sealed class GhostTrack
{
    private readonly Vector3[] _positions;
    private readonly Quaternion[] _rotations;

    public GhostTrack(CourseKey course, int vehicle, float stepSeconds, RunResult run, string gameVersion, Vector3[] positions, Quaternion[] rotations)
    {
        if (positions.Length != rotations.Length) throw new ArgumentException("a pose needs a position and a rotation", nameof(rotations));
        Course = course;
        Vehicle = vehicle;
        StepSeconds = stepSeconds;
        Run = run;
        GameVersion = gameVersion;
        _positions = positions;
        _rotations = rotations;
    }

    public CourseKey Course { get; }

    /// <summary>The vehicle driven, 1-based.</summary>
    public int Vehicle { get; }

    public float StepSeconds { get; }
    public RunResult Run { get; }

    /// <summary>The game that recorded it.</summary>
    public string GameVersion { get; }

    public int Count => _positions.Length;

    public ReadOnlySpan<Vector3> Positions => _positions;
    public ReadOnlySpan<Quaternion> Rotations => _rotations;

    public Vector3 PositionAt(int step) => _positions[step];
    public Quaternion RotationAt(int step) => _rotations[step];
}
