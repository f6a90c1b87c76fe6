using Cragmoor.Platform.Physics;

namespace Cragmoor.Platform.Vehicles;

/// <summary>Grip and drag for every kind of ground. Tables never change; <see cref="With"/> makes a tuned copy.</summary>
public sealed class SurfaceTable
{
    private readonly SurfaceGrip[] _grips;

    private SurfaceTable(SurfaceGrip[] grips) => _grips = grips;

    /// <summary>Track grips best, then rock and plain ground, grass, sand and mud; water drags hard.</summary>
    public static SurfaceTable Default { get; } = new(Build());

    public SurfaceGrip this[SurfaceKind kind] => (uint)kind < (uint)_grips.Length ? _grips[(int)kind] : _grips[(int)SurfaceKind.Default];

    public SurfaceTable With(SurfaceKind kind, SurfaceGrip grip)
    {
        var copy = (SurfaceGrip[])_grips.Clone();
        if ((uint)kind < (uint)copy.Length && float.IsFinite(grip.Grip) && float.IsFinite(grip.RollingResistance) && float.IsFinite(grip.Drag))
            copy[(int)kind] = new SurfaceGrip(Math.Max(0f, grip.Grip), Math.Max(0f, grip.RollingResistance), Math.Max(0f, grip.Drag));
        return new SurfaceTable(copy);
    }

    private static SurfaceGrip[] Build()
    {
        var grips = new SurfaceGrip[Enum.GetValues<SurfaceKind>().Length];
        grips[(int)SurfaceKind.Default] = new(0.9f);
        grips[(int)SurfaceKind.Track] = new(1f);
        grips[(int)SurfaceKind.Rock] = new(0.88f, 0.005f);
        grips[(int)SurfaceKind.Grass] = new(0.72f, 0.025f);
        grips[(int)SurfaceKind.Sand] = new(0.6f, 0.09f, 0.5f);
        grips[(int)SurfaceKind.Mud] = new(0.42f, 0.24f, 6f);
        grips[(int)SurfaceKind.Water] = new(0.5f, 0.08f, 40f);
        return grips;
    }
}
