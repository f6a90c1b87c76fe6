/*
 * Keeps hook calls in arrival order, as text in Lines and as contact details in Contacts, so a
 * test can step a scene and compare afterwards.
 */
using System.Numerics;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Tests.Physics;

/// <summary>Notes every trigger and collision hook it receives, copying the reused contact.</summary>
internal sealed class PhysicsJournal : Script
{
    public readonly List<string> Lines = new();
    public readonly List<(SceneObject Other, Vector3 RelativeVelocity, Vector3[] Points, Vector3[] Normals)> Contacts = new();

    protected internal override void OnTriggerEntered(SceneObject other) => Lines.Add($"enter {other.Name}");
    protected internal override void OnTriggerExited(SceneObject other) => Lines.Add($"exit {other.Name}");

    protected internal override void OnCollisionStarted(Contact contact)
    {
        Lines.Add($"hit {contact.Other.Name}");
        // Slicing makes new arrays with just the first PointCount entries, so later reuse of the
        // contact cannot alter what was noted.
        Contacts.Add((contact.Other, contact.RelativeVelocity, contact.Points[..contact.PointCount], contact.Normals[..contact.PointCount]));
    }
}
