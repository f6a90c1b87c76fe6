namespace Cragmoor.World;

/// <summary>
/// A stretch of one track driven from <see cref="From"/> to <see cref="To"/> metres along it. On a closed
/// track the numbers may run past its length or below zero (they wrap); To below From means driving it backwards.
/// </summary>
public readonly record struct CourseLeg(int Track, float From, float To)
{
    public float Length => MathF.Abs(To - From);
    public float Direction => To >= From ? 1f : -1f;
}
