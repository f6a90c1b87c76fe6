using System.Numerics;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Fleet;

/// <summary>
/// Where each vehicle's dashboard view sits: the driver's eyes, high enough over the scuttle that the
/// dark dashboard strip along the bottom of the screen starts where the windscreen does (the body is
/// one-sided and shows nothing from inside), so the bonnet fills the view's foot and hides the lamps on
/// the nose; and clear of cage bars and pillars.
/// </summary>
public static class DashboardMounts
{
    // Vehicle frame: x right, y up, z forward; pitch in degrees, down positive.
    private static readonly (Vector3 eye, float pitch)[] Mounts =
    {
        (new Vector3(-0.38f, 1.35f, 0.0f), 0f),
        (new Vector3(-0.42f, 1.39f, 0.45f), 0f),
        (new Vector3(-0.22f, 1.0f, -0.12f), 2f),
        (new Vector3(-0.36f, 1.4f, 0.1f), 1.5f),
        (new Vector3(-0.37f, 1.17f, 0.05f), -4f),
        (new Vector3(-0.55f, 1.62f, 2.15f), -4f),
    };

    /// <summary>The dashboard camera node of vehicle 1 to 6.</summary>
    public static VehicleNode Node(int vehicle)
    {
        var (eye, pitch) = Mounts[Math.Clamp(vehicle, 1, Mounts.Length) - 1];
        return new VehicleNode("Dashboard camera", eye) { LocalRotation = Angles.FromEulerDegrees(pitch, 0f, 0f) };
    }
}
