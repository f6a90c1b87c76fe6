using System.Numerics;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Physics;

/// <summary>One collision as the script on either side sees it.</summary>
public sealed class Contact
{
    /// <summary>The object hit, seen from the receiving script.</summary>
    public SceneObject Other { get; internal set; } = null!;

    /// <summary>Velocity of the other body relative to this one at the moment of impact (m/s).</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public int PointCount { get; internal set; }

    /// <summary>World-space contact points; only the first PointCount are valid.</summary>
    public Vector3[] Points { get; } = new Vector3[4];

    /// <summary>Contact normals, pointing away from the other body.</summary>
    public Vector3[] Normals { get; } = new Vector3[4];
}
