using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Bench;

/// <summary>
/// Counts the physics events its object hears: collisions started and trigger volumes entered or left. Put on
/// every object with a body or a collider, it hears every event of the scene, since each goes to both sides'
/// objects; of a body made afterwards, only what it does to those.
/// </summary>
internal sealed class ContactCounter : Script
{
    public Tally Counts { get; set; } = new();

    /// <summary>One counter on every object of the scene that has a body or a collider, sharing one tally.</summary>
    public static Tally OnEveryBody(Scene scene)
    {
        var tally = new Tally();
        scene.Walk(o =>
        {
            if (o.Get<RigidBody>() is not null || o.Get<Collider>() is not null) o.Add<ContactCounter>(c => c.Counts = tally);
        });
        return tally;
    }

    protected internal override void OnCollisionStarted(Contact contact) => Counts.Events++;
    protected internal override void OnTriggerEntered(SceneObject other) => Counts.Events++;
    protected internal override void OnTriggerExited(SceneObject other) => Counts.Events++;

    internal sealed class Tally
    {
        public long Events;
    }
}
