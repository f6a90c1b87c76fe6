namespace Cragmoor.Platform.Vehicles;

/// <summary>One wheel's situation for a step of <see cref="TyreModel"/>.</summary>
internal struct TyreInput
{
    /// <summary>Ground-relative velocity of the contact along and across the tyre, m/s.</summary>
    public float Vx, Vy;
    public float Radius, Inertia;
    /// <summary>Peak forces the load and the ground allow, N.</summary>
    public float MaxLong, MaxLat;
    public float PeakSlipRatio, PeakSlipTan;
    /// <summary>Initial slope of the slip curve: how fast force builds with slip.</summary>
    public float SlipSlope;
    public float DriveTorque;
    /// <summary>Foot brake (anti-lock may ease it) and what always holds (handbrake, rolling resistance), N·m.</summary>
    public float BrakeTorque, HoldTorque;
    public bool AntiLock;
}
