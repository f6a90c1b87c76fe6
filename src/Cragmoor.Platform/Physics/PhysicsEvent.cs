using System.Numerics;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Physics;

/// <summary>
/// One queued event. Triggers: First holds the trigger collider, Second the body's object. Collisions:
/// First and Second are the two bodies' objects, normals point from First toward Second and the relative
/// velocity is Second's relative to First.
/// </summary>
internal struct PhysicsEvent
{
    public PhysicsEventKind Kind;

    /// <summary>Which pair this is, for a fixed order: body ids (and a trigger's place on its body).</summary>
    public long Key1, Key2;
    public SceneObject First;
    public SceneObject Second;
    public Vector3 RelativeVelocity;
    public int PointCount;
    public Vector3 Point0, Point1, Point2, Point3;
    public Vector3 Normal0, Normal1, Normal2, Normal3;
}
