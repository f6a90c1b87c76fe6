using System.Numerics;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.World;

/// <summary>
/// One level's route over the shared world: a start, checkpoints to pass in order and a finish, all on
/// track centre-lines, facing the way the route goes.
/// </summary>
public sealed class Course
{
    private readonly TerrainData _terrain;

    internal Course(TerrainData terrain, int level, string name, IReadOnlyList<CourseLeg> legs, IReadOnlyList<WorldPose> checkpoints)
    {
        _terrain = terrain;
        Level = level;
        Name = name;
        Legs = legs;
        float length = 0f;
        foreach (var leg in legs) length += leg.Length;
        Length = length;
        Checkpoints = checkpoints;
        Start = PoseAt(0f);
        Finish = PoseAt(length);
    }

    /// <summary>1 to 10.</summary>
    public int Level { get; }
    public string Name { get; }
    public WorldPose Start { get; }
    public IReadOnlyList<WorldPose> Checkpoints { get; }
    public WorldPose Finish { get; }

    /// <summary>Driving distance from start to finish along the tracks, metres.</summary>
    public float Length { get; }

    public IReadOnlyList<CourseLeg> Legs { get; }

    /// <summary>Where the route is after driving a distance from the start, facing along it.</summary>
    public WorldPose PoseAt(float distance)
    {
        distance = Math.Clamp(distance, 0f, Length);
        for (int i = 0; i < Legs.Count; i++)
        {
            var leg = Legs[i];
            if (distance > leg.Length && i < Legs.Count - 1)
            {
                distance -= leg.Length;
                continue;
            }
            var track = _terrain.Tracks[leg.Track];
            float s = leg.From + leg.Direction * MathF.Min(distance, leg.Length);
            float yaw = track.YawDegreesAt(s) + (leg.Direction < 0f ? 180f : 0f);
            return new WorldPose(track.PointAt(s), Angles.Wrap(yaw, 360f));
        }
        return new WorldPose(Vector3.Zero, 0f);
    }

    /// <summary>Width of the track under a point of the route.</summary>
    public float WidthAt(float distance)
    {
        foreach (var leg in Legs)
        {
            if (distance <= leg.Length) return _terrain.Tracks[leg.Track].Width;
            distance -= leg.Length;
        }
        return _terrain.Tracks[Legs[^1].Track].Width;
    }
}
