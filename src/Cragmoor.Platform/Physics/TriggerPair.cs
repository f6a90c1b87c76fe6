/*
 * Serves as the hash-set key by which TriggerTracker compares one step's overlaps with the last's,
 * so a pair recorded twice counts once.
 */
using System.Runtime.CompilerServices;

namespace Cragmoor.Platform.Physics;

/// <summary>A trigger collider and a body overlapping it.</summary>
internal readonly struct TriggerPair : IEquatable<TriggerPair>
{
    public TriggerPair(Collider trigger, PhysicsBody other)
    {
        Trigger = trigger;
        Other = other;
    }

    public Collider Trigger { get; }
    public PhysicsBody Other { get; }

    public bool Equals(TriggerPair other) => ReferenceEquals(Trigger, other.Trigger) && ReferenceEquals(Other, other.Other);
    public override bool Equals(object? obj) => obj is TriggerPair p && Equals(p);
    /// <summary>
    /// The trigger is hashed by identity, to agree with the reference comparison in Equals.
    /// </summary>
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(Trigger) * 397 ^ Other.Id;
}
