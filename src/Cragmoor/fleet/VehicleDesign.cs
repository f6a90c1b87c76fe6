using System.Numerics;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Fleet;

/// <summary>
/// Everything the game needs to build one vehicle: looks, meshes, handling and where things go.
/// </summary>
/// <remarks>
/// <para>Frame: the root object's origin is midway between the axles on the centre-line, at the height of
/// the body's underside; +z forward, +x right, y up. At rest on flat ground the ground is at
/// y = -<see cref="VehicleHandling.GroundClearance"/>.</para>
/// <para>The root's children, in this order (the game finds them by index):</para>
/// <list type="number">
/// <item>0 finish view: a camera mount ahead and to the side, looking back at the vehicle; inactive while driving.</item>
/// <item>1 speed effect: dust streaks behind the wheels; inactive until the vehicle passes 60 km/h.</item>
/// <item>2 body: the dense body mesh, the one to dent (its MeshData is this vehicle's own copy).</item>
/// <item>3 to 6 wheels front-left, front-right, rear-left, rear-right, at the wheel mounts; each spins about its local x.</item>
/// <item>7 dashboard camera mount at the driver's eyes, looking forward.</item>
/// <item>8 lights and details: children for glass, lamps (unlit) and trim.</item>
/// <item>9 sound source mount at the engine.</item>
/// <item>10 extras: child 0 the driver figure, child 1 headlight beams or a flag, switched off at the finish.</item>
/// </list>
/// </remarks>
public sealed class VehicleDesign
{
    public const int FinishViewChild = 0;
    public const int SpeedEffectChild = 1;
    public const int BodyChild = 2;
    public const int FrontLeftWheelChild = 3;
    public const int FrontRightWheelChild = 4;
    public const int RearLeftWheelChild = 5;
    public const int RearRightWheelChild = 6;
    public const int DashboardCameraChild = 7;
    public const int DetailsChild = 8;
    public const int SoundChild = 9;
    public const int ExtrasChild = 10;
    public const int DriverExtra = 0;
    public const int BeamsOrFlagExtra = 1;

    internal VehicleDesign(int number, string name, string description, Rgba paint, Rgba accent, VehicleHandling handling,
        MeshData body, MeshData wheel, Vector3[] wheelMounts, Vector3 centreOfMass, Vector3 chassisCentre, Vector3 chassisSize,
        IReadOnlyList<VehicleNode> nodes)
    {
        Number = number;
        Name = name;
        Description = description;
        Paint = paint;
        Accent = accent;
        Handling = handling;
        Body = body;
        Wheel = wheel;
        WheelMounts = wheelMounts;
        CentreOfMass = centreOfMass;
        ChassisCentre = chassisCentre;
        ChassisSize = chassisSize;
        Nodes = nodes;
    }

    /// <summary>1 to 6.</summary>
    public int Number { get; }
    public string Name { get; }
    public string Description { get; }
    public Rgba Paint { get; }
    public Rgba Accent { get; }
    public VehicleHandling Handling { get; }

    public MeshData Body { get; }

    /// <summary>One wheel, axle along x, symmetric so the same mesh serves both sides.</summary>
    public MeshData Wheel { get; }

    /// <summary>Wheel centres in the vehicle frame: front-left, front-right, rear-left, rear-right.</summary>
    public IReadOnlyList<Vector3> WheelMounts { get; }

    public Vector3 FrontLeft => WheelMounts[0];
    public Vector3 FrontRight => WheelMounts[1];
    public Vector3 RearLeft => WheelMounts[2];
    public Vector3 RearRight => WheelMounts[3];

    /// <summary>In the vehicle frame; its height above the ground is <see cref="VehicleHandling.CentreOfMassHeight"/>.</summary>
    public Vector3 CentreOfMass { get; }

    /// <summary>A box round the body for a simple chassis collider, in the vehicle frame.</summary>
    public Vector3 ChassisCentre { get; }
    public Vector3 ChassisSize { get; }

    /// <summary>The root's children in the documented order.</summary>
    public IReadOnlyList<VehicleNode> Nodes { get; }

    public VehicleNode FinishView => Nodes[FinishViewChild];
    public VehicleNode DashboardCamera => Nodes[DashboardCameraChild];
}
