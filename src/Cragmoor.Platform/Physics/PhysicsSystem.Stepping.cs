using System.Numerics;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Physics;

// Stepping: whole fixed steps of game time, the scene's poses in and the bodies' poses out, and the
// draw poses between steps.
public sealed partial class PhysicsSystem
{
    /// <summary>Runs the fixed steps this frame's game time has paid for.</summary>
    internal void RunFrame(float gameDelta)
    {
        if (_disposed) return;
        Flush();
        _events.Dispatch();
        if (gameDelta > 0f && float.IsFinite(gameDelta)) RunSteps(gameDelta);
        PlaceDrawPoses();
    }

    private void RunSteps(float gameDelta)
    {
        _accumulator += gameDelta;
        // A little slack, so frames of exactly one step never round down to none.
        int steps = (int)(_accumulator / FixedStep + 1e-3);
        if (steps > _maxStepsPerFrame)
        {
            steps = _maxStepsPerFrame;
            _accumulator = steps * (double)FixedStep;
        }
        for (int i = 0; i < steps; i++)
        {
            _accumulator -= FixedStep;
            Step(steps - i);
        }
        if (_accumulator < 0) _accumulator = 0;
        Interpolation = (float)Math.Clamp(_accumulator / FixedStep, 0.0, 1.0);
    }

    private void Step(int stepsLeftThisFrame)
    {
        float dt = FixedStep;
        Flush();
        FollowScene(stepsLeftThisFrame, dt);
        try { BeforeStep?.Invoke(dt); }
        catch (Exception e) { _log.Write($"error in a physics step handler: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        Flush();
        ApplyForces(dt);
        _contacts.Step = StepCount;
        int firstEvent = _events.Count;
        int threshold = ParallelAwakeBodies;
        LastStepParallel = MultiThreaded || (threshold > 0 && _world.RigidBodies.ActiveCount >= threshold);
        _world.Step(dt, LastStepParallel);
        StepCount++;
        _contacts.EndStep();
        WriteBack();
        try { AfterStep?.Invoke(); }
        catch (Exception e) { _log.Write($"error in a physics step handler: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        _triggers.EndStep(_events);
        _events.Order(firstEvent);
        _events.Dispatch();
    }

    /// <summary>
    /// Gives the objects of every body that moved in the last step their draw shift: from the stepped
    /// pose back to the pose at <see cref="Interpolation"/> between the last two steps. Drawing runs one
    /// step behind game time, so frames at any rate and any phase see evenly spaced poses.
    /// </summary>
    private void PlaceDrawPoses()
    {
        long frame = ++DrawFrame;
        _context.DrawStamp = frame;
        if (!BlendsDrawPoses) return;
        float t = Interpolation;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Kind == BodyKind.Static || b.PoseDriven) continue;
            if (b.PreviousPosition == b.CurrentPosition && b.PreviousRotation == b.CurrentRotation) continue;
            var owner = b.Owner;
            var at = owner.Position;
            var facing = owner.Rotation;
            // Moved by a script since the step: it is drawn where the script put it.
            if (!owner.IsLive || at != b.SeenPosition || facing != b.SeenRotation) continue;
            var position = Vector3.Lerp(b.PreviousPosition, b.CurrentPosition, t);
            var rotation = Quaternion.Slerp(b.PreviousRotation, b.CurrentRotation, t);
            var turn = Quaternion.Normalize(rotation * Quaternion.Conjugate(facing));
            var shift = Matrix4x4.CreateTranslation(-at) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(position);
            ShiftTree(owner, shift, turn, frame);
        }
    }

    /// <summary>The object and its descendants, except those on moving bodies of their own.</summary>
    private static void ShiftTree(SceneObject o, in Matrix4x4 shift, Quaternion turn, long frame)
    {
        o.SetDrawShift(shift, turn, frame);
        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.Child(i);
            if (child.Get<RigidBody>() is { Kind: not BodyKind.Static }) continue;
            ShiftTree(child, shift, turn, frame);
        }
    }

    /// <summary>Objects moved by scripts move their bodies; kinematic bodies head for their object's pose.</summary>
    // PERF: its loop runs over every body, a thousand and more once the ground and props are on; compiled
    // optimised from the start, since with tiered compilation the runtime recompiled it mid-loop on the main
    // thread in the middle of a drive, a long frame (docs/performance.md).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void FollowScene(int stepsLeft, float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var owner = b.Owner;
            var pos = owner.Position;
            var rot = owner.Rotation;
            bool moved = pos != b.SeenPosition || rot != b.SeenRotation;
            if (moved && (!JitterConvert.IsFinite(pos) || !JitterConvert.IsFinite(rot)))
            {
                if (!_warnedBadPose)
                {
                    _warnedBadPose = true;
                    _log.Write($"'{owner.Name}' was given a non-finite position or rotation; its body puts it back");
                }
                owner.Position = b.SeenPosition;
                owner.Rotation = b.SeenRotation;
                b.SeenPosition = owner.Position;
                b.SeenRotation = owner.Rotation;
                continue;
            }
            if (b.Kind == BodyKind.Kinematic)
            {
                if (moved) Drive(b, pos, rot, stepsLeft, dt);
                else if (b.PoseDriven && b.DriveStepsLeft <= 0)
                {
                    b.PoseDriven = false;
                    b.Jitter.Velocity = default;
                    b.Jitter.AngularVelocity = default;
                }
                if (b.DriveStepsLeft > 0) b.DriveStepsLeft--;
            }
            else if (moved)
            {
                b.PlaceAt(pos, rot);
                b.PreviousPosition = b.CurrentPosition = pos;
                b.PreviousRotation = b.CurrentRotation = rot;
            }
        }
    }

    /// <summary>
    /// Velocities that bring a kinematic body to its object's new pose by the end of this frame's steps,
    /// so that what it sweeps through is pushed rather than overlapped.
    /// </summary>
    private static void Drive(PhysicsBody b, Vector3 pos, Quaternion rot, int steps, float dt)
    {
        float t = steps * dt;
        var target = pos + Vector3.Transform(b.CenterOfMass, rot);
        var velocity = (target - b.Position) / t;
        var turn = rot * Quaternion.Conjugate(b.Jitter.Orientation.ToNumerics());
        if (turn.W < 0f) turn = Quaternion.Negate(turn);
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        float sinHalf = axis.Length();
        float angle = 2f * MathF.Atan2(sinHalf, turn.W);
        var angular = sinHalf > 1e-7f ? axis * (angle / sinHalf / t) : axis * (2f / t);
        b.Jitter.Velocity = velocity.ToJitter();
        b.Jitter.AngularVelocity = angular.ToJitter();
        b.PoseDriven = true;
        b.DriveStepsLeft = steps;
        b.SeenPosition = pos;
        b.SeenRotation = rot;
    }

    private void ApplyForces(float dt)
    {
        for (int i = 0; i < _rigidBodies.Count; i++)
        {
            var rb = _rigidBodies[i];
            if (!rb.HasPendingForce) continue;
            if (rb.Body is { } b) b.ApplyPendingForce(dt);
            else
            {
                rb.PendingForce = rb.PendingTorque = Vector3.Zero;
                rb.HasPendingForce = false;
            }
        }
    }

    /// <summary>Poses of moving bodies onto their objects, keeping the previous one for interpolation.</summary>
    // PERF: its loop runs over every body, a thousand and more once the ground and props are on; compiled
    // optimised from the start, since with tiered compilation the runtime recompiled it mid-loop on the main
    // thread in the middle of a drive, a long frame (docs/performance.md).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Kind == BodyKind.Static) continue;
            b.PreviousPosition = b.CurrentPosition;
            b.PreviousRotation = b.CurrentRotation;
            if (!b.Jitter.IsActive) continue;
            var rot = b.Jitter.Orientation.ToNumerics();
            var pos = b.Position - Vector3.Transform(b.CenterOfMass, rot);
            b.CurrentPosition = pos;
            b.CurrentRotation = rot;
            // A kinematic body on its way to a script's pose leaves the object where the script put it.
            if (b.PoseDriven) continue;
            var owner = b.Owner;
            owner.Position = pos;
            owner.Rotation = rot;
            b.SeenPosition = owner.Position;
            b.SeenRotation = owner.Rotation;
        }
    }
}
