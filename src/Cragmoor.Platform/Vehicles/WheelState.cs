using System.Numerics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Vehicles;

/// <summary>One wheel as the last physics step left it: for drawing, dust, skid marks and sound.</summary>
public sealed class WheelState
{
    internal WheelState(WheelTuning tuning) => Tuning = tuning;

    public WheelTuning Tuning { get; }

    public bool IsGrounded { get; internal set; }

    /// <summary>How far the suspension is pushed in from full droop, metres (0 in the air).</summary>
    public float Compression { get; internal set; }

    /// <summary>The ground under the wheel; Default in the air.</summary>
    public SurfaceKind Surface { get; internal set; }

    /// <summary>0 (rolling) to 1 (sliding hard): for skid marks and the skid sound.</summary>
    public float Skid { get; internal set; }

    /// <summary>Spin about the axle, radians in [0, 2π); grows rolling forward.</summary>
    public float SpinAngle { get; internal set; }

    /// <summary>Steering angle, degrees, positive to the right.</summary>
    public float SteerAngle { get; internal set; }

    /// <summary>Spin rate, rad/s, positive rolling forward.</summary>
    public float AngularVelocity { get; internal set; }

    /// <summary>Load on the tyre, N.</summary>
    public float Load { get; internal set; }

    public Vector3 ContactPoint { get; internal set; }
    public Vector3 ContactNormal { get; internal set; }

    /// <summary>Longitudinal slip: positive spinning, negative locking.</summary>
    public float SlipRatio { get; internal set; }

    /// <summary>Slip angle, degrees.</summary>
    public float SlipAngle { get; internal set; }

    /// <summary>The drawn wheel the controller moves along the suspension and turns by steer and spin.</summary>
    public SceneObject? Visual { get; internal set; }

    // ---- step state ----
    internal int Partner = -1;
    internal bool WasGrounded;
    internal float PreviousCompression;
    internal RigidBody? GroundBody;
    internal Collider? LastCollider;
    internal ISurfaceMap? LastMap;
    internal bool MapFailed;
    internal bool Anchored;
    internal Vector3 Anchor;

    internal void Lift()
    {
        IsGrounded = false;
        Compression = 0f;
        Load = 0f;
        Skid = 0f;
        SlipRatio = 0f;
        SlipAngle = 0f;
        Surface = SurfaceKind.Default;
        GroundBody = null;
        Anchored = false;
    }
}
