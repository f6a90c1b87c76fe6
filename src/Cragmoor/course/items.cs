using Cragmoor.Platform.Physics;

namespace Cragmoor.Courses;

/// <summary>A zone that sets loose the footballs that roll or are pushed into it.</summary>
#pragma warning disable CS8981 // the scene data's own name for it
public sealed class items : Script
#pragma warning restore CS8981
{
    protected override void OnTriggerEntered(SceneObject other)
    {
        if (other.Tag != CourseTags.Football) return;
        var body = other.Get<RigidBody>();
        if (body is not null) body.FollowsTransform = false;
        var first = other.GetInChildren<RigidBody>();
        if (first is not null) first.FollowsTransform = false;
    }
}
