using System.Numerics;
using Cragmoor.Modelling;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Fleet;

/// <summary>What makes one vehicle different from another, before its meshes are built.</summary>
internal sealed class VehicleRecipe
{
    public required int Number { get; init; }
    public required string Name { get; init; }
    public required string Description { get; init; }
    public required Rgba Paint { get; init; }
    public required Rgba Accent { get; init; }
    public required VehicleHandling Handling { get; init; }
    public required HullShape Shape { get; init; }

    /// <summary>Body colour from a body-space position and its cube point.</summary>
    public required Func<Vector3, Vector3, Rgba> Painter { get; init; }

    public required Action<MeshBuilder, HullShape> Glass { get; init; }

    /// <summary>Builds the lamps; returns the headlamps' light points, for the beams.</summary>
    public required Func<MeshBuilder, HullShape, IReadOnlyList<Vector3>> Lamps { get; init; }

    public required Action<MeshBuilder, HullShape, MeshData> Trim { get; init; }

    public float WheelWidth { get; init; } = 0.27f;
    public float RimShare { get; init; } = 0.62f;
    public float TreadShare { get; init; } = 0.06f;
    public Rgba Rim { get; init; } = new(170, 172, 176);

    /// <summary>Driver's seat (the figure's origin) and eyes, in the vehicle frame.</summary>
    public required Vector3 Seat { get; init; }
    public required Vector3 Eyes { get; init; }
    public required Vector3 Engine { get; init; }
    public Rgba Suit { get; init; } = new(60, 70, 96);
    public Rgba Helmet { get; init; } = new(230, 230, 230);

    /// <summary>A pennant on a pole instead of headlight beams, at this foot position.</summary>
    public Vector3? FlagFoot { get; init; }

    public static Rgba Underside => new(30, 30, 32);

    /// <summary>True on the bottom face of the hull.</summary>
    public static bool Below(Vector3 cube) => cube.Y < -0.999f;

    public static bool OnTop(Vector3 cube) => cube.Y > 0.999f;

    public static Rgba Shade(Rgba c, float f) => Palette.Shade(c, f);
}
