/*
 * Compares the drawn pose of a moving body with the pose that physics last stepped to. Build makes
 * the scene, starts its host and returns both in a Glider. With the virtual clock off, each
 * frame's drawn movement must match that frame's length, even when no physics step fell in it;
 * with it on, drawn and stepped poses must be identical. The motion is kept constant, so the
 * expected movement is simply rate times time.
 */
using System.Numerics;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;
using Cragmoor.Vehicle;

namespace Cragmoor.Tests.Game;

/// <summary>
/// A body gliding at a steady speed and turn rate, a lamp on it and a chase rig on it, run at display
/// rates other than the physics rate: what is drawn, and what the rig follows, must move evenly.
/// </summary>
public class SmoothDrawingTests
{
    /// <summary>
    /// Units per second: a 1/144 s frame must move the drawn body by about 0.075.
    /// </summary>
    private static readonly Vector3 Speed = new(10f, 0f, 4f);
    /// <summary>
    /// Radians per second about the Y axis, converted to degrees where the yaw is checked.
    /// </summary>
    private const float TurnRate = 0.8f;

    /// <summary>
    /// The scene callback in Build fills in the three objects and Build itself the host, so the
    /// fields start as null!. Disposing the glider disposes its host.
    /// </summary>
    private sealed class Glider : IDisposable
    {
        public GameHost Host = null!;
        public SceneObject Body = null!;
        public SceneObject Lamp = null!;
        public SceneObject Rig = null!;

        public void Dispose() => Host.Dispose();
    }

    private static Glider Build(bool virtualClock)
    {
        var g = new Glider();
        var catalog = new SceneCatalog().Add("Glide", scene =>
        {
            var body = scene.Create("glider");
            body.Position = new Vector3(0f, 5f, 0f);
            body.Add<RigidBody>(b =>
            {
                // Gravity, angular damping or falling asleep would change the motion, and the
                // expected values assume that it never changes.
                b.HasGravity = false;
                b.AngularDamping = 0f;
                b.Velocity = Speed;
                b.AngularVelocity = new Vector3(0f, TurnRate, 0f);
                b.NeverSleeps = true;
            });
            body.Add<BoxCollider>(c => c.Size = new Vector3(1f));
            var lamp = scene.Create("lamp", body);
            // Two units off the turning axis, the lamp swings round with the body, so an error in
            // the drawn rotation shows up in its position too.
            lamp.LocalPosition = new Vector3(0f, 1f, 2f);
            g.Body = body;
            g.Lamp = lamp;
            // Heading snaps to the target's, so the rig's offset is exact at every frame.
            g.Rig = scene.Create("rig");
            g.Rig.Add<SmoothFollowVehicles>(r => { r.cameraTaget = new[] { body }; r.rotationDamping = 1e6f; });
        });
        g.Host = Hosts.Test(catalog, virtualClock: virtualClock);
        g.Host.Start();
        return g;
    }

    /// <summary>
    /// Frame lengths in seconds. The long frame of 1/20 s spans three physics steps of 1/60 s,
    /// while the 144 Hz and 75 Hz frames are shorter than one; the uneven rhythm cycles through 4,
    /// 11 and 23.5 ms, on both sides of a step.
    /// </summary>
    public static TheoryData<string, float[]> Rhythms => new()
    {
        { "144 Hz", Enumerable.Repeat(1 / 144f, 300).ToArray() },
        { "75 Hz", Enumerable.Repeat(1 / 75f, 200).ToArray() },
        { "144 Hz with a long frame now and then", Enumerable.Range(0, 300).Select(i => i % 47 == 46 ? 1 / 20f : 1 / 144f).ToArray() },
        { "uneven", Enumerable.Range(0, 300).Select(i => (i % 3) switch { 0 => 0.004f, 1 => 0.011f, _ => 0.0235f }).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Rhythms))]
    public void Drawn_poses_advance_with_each_frames_time_while_physics_steps_at_60_hz(string rhythm, float[] frames)
    {
        using var g = Build(virtualClock: false);
        // Ten frames of one step each get the body and rig moving before the first drawn pose is
        // taken as the baseline.
        for (int i = 0; i < 10; i++) g.Host.RunFrame(1 / 60f);
        var position = g.Body.DrawPosition;
        float yaw = Angles.ToEulerDegrees(g.Body.DrawRotation).Y;
        int framesWithoutStep = 0;
        foreach (float dt in frames)
        {
            // The step count before and after the frame tells whether physics ran in it.
            long steps = g.Host.Physics.StepCount;
            var stepped = g.Body.Position;
            g.Host.RunFrame(dt);
            if (g.Host.Physics.StepCount == steps)
            {
                framesWithoutStep++;
                // Without a step the simulated position must stay put; only the drawn pose may
                // advance.
                Assert.Equal(stepped, g.Body.Position);
            }

            var drawn = g.Body.DrawPosition;
            Assert.True(Vector3.Distance(drawn - position, Speed * dt) < 2e-3f, $"{rhythm}: moved {drawn - position} in {dt} s");
            float drawnYaw = Angles.ToEulerDegrees(g.Body.DrawRotation).Y;
            // DeltaDegrees gives the signed short turn, so a yaw passing from 359 to 1 still
            // counts as 2 degrees. A 1/144 s frame should turn about 0.0056 radians, with 0.002
            // allowed either way.
            Assert.InRange(Angles.DeltaDegrees(yaw, drawnYaw), (TurnRate * dt - 2e-3f) * Angles.RadiansToDegrees, (TurnRate * dt + 2e-3f) * Angles.RadiansToDegrees);
            position = drawn;
            yaw = drawnYaw;

            // What rides on the body is drawn with it, and the rig keeps its place behind the drawn pose.
            var lampDrawn = g.Lamp.DrawMatrix.Translation;
            // The lamp's local offset, turned by the drawn rotation and added to the drawn
            // position, is where it must appear.
            Assert.True(Vector3.Distance(drawn + Vector3.Transform(new Vector3(0f, 1f, 2f), g.Body.DrawRotation), lampDrawn) < 1e-3f, $"{rhythm}: lamp at {lampDrawn}");
            var behind = drawn - g.Rig.Position;
            // The rig belongs six units behind the body along its drawn heading. Only X and Z are
            // compared, so its height is not checked here.
            var back = Vector3.Transform(Vector3.UnitZ, Angles.FromEulerDegrees(0f, drawnYaw, 0f)) * 6f;
            Assert.True(new Vector2(behind.X - back.X, behind.Z - back.Z).Length() < 2e-3f, $"{rhythm}: rig off by {behind - back}");
        }
        // Guards against an empty pass: if every frame had stepped, the loop would not have tested
        // drawing between steps.
        Assert.True(framesWithoutStep > 0, $"{rhythm}: every frame stepped, so nothing was blended");
    }

    [Fact]
    public void On_the_virtual_clock_the_drawn_pose_is_the_stepped_one()
    {
        using var g = Build(virtualClock: true);
        for (int i = 0; i < 120; i++)
        {
            g.Host.RunFrame(1 / 60f);
            // These comparisons have no tolerance, so any blending at all on the virtual clock
            // would fail.
            Assert.Equal(g.Body.WorldMatrix, g.Body.DrawMatrix);
            Assert.Equal(g.Lamp.Position, g.Lamp.DrawPosition);
            Assert.Equal(g.Body.Rotation, g.Body.DrawRotation);
        }
        // One step per frame, neither skipped nor doubled, is what lets the drawn and stepped
        // poses coincide.
        Assert.Equal(120, g.Host.Physics.StepCount);
    }
}
