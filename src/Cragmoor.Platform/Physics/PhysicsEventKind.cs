/*
 * Selects a queued event's script hook and its dispatch rank, whatever the declaration order.
 */
namespace Cragmoor.Platform.Physics;

internal enum PhysicsEventKind : byte
{
    TriggerEntered,
    TriggerExited,
    CollisionStarted,
}
