using System.Numerics;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Courses;

/// <summary>The guidance arrow: faces the end point every frame, chosen once on its first frame.</summary>
public sealed class FollowTarget : Script
{
    public SceneObject? target;

    protected override void OnFirstFrame()
    {
        var end = Scenes.FirstTagged(Tags.EndPoint);
        if (end is not null) target = end;
    }

    protected override void OnFrame()
    {
        if (target is null || target.IsDestroyed) return;
        var along = target.Position - Owner.Position;
        if (along.LengthSquared() < 1e-6f) return;
        Owner.Rotation = Rotations.LookAlong(Vector3.Normalize(along));
    }
}
