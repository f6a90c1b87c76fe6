/*
 * Checks how frames turn into fixed physics steps and how long forces last. The first test counts
 * steps for several frame lengths, time scales and clock modes. The second uses one step per frame
 * and reads velocities between steps.
 */
using System.Numerics;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;
using static Cragmoor.Tests.Physics.PhysicsWorld;

namespace Cragmoor.Tests.Physics;

public class SteppingTests
{
    /// <summary>
    /// Steps are 1/60 s long: ten frames of 1/120 s pay for 5, ten of 1/30 s for 20. A single 0.2 s
    /// frame would be worth 12 but runs 5, so catching up is limited.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 1 / 60f, 10, 10)]
    [InlineData(true, 0.5f, 1 / 60f, 10, 5)]
    [InlineData(true, 0f, 1 / 60f, 10, 0)]
    [InlineData(false, 1f, 1 / 120f, 10, 5)]
    [InlineData(false, 1f, 1 / 30f, 10, 20)]
    [InlineData(false, 1f, 0.2f, 1, 5)]
    public void Frames_run_the_fixed_steps_their_game_time_pays_for(bool virtualClock, float timeScale, float frame, int frames, int steps)
    {
        var host = Hosts.Test(new SceneCatalog().Add("Test", scene => Box(scene, "box", new Vector3(0f, 10f, 0f))),
            virtualClock: virtualClock);
        using var _ = host;
        host.Start();
        host.Clock.Scale = timeScale;

        for (int i = 0; i < frames; i++) host.RunFrame(frame);

        Assert.Equal(steps, host.Physics.StepCount);
        Assert.InRange(host.Physics.Interpolation, 0f, 1f);
    }

    [Fact]
    public void Forces_act_on_the_next_step_only_and_impulses_at_once()
    {
        SceneObject? box = null;
        using var game = Start(scene =>
        {
            box = Box(scene, "box", new Vector3(0f, 10f, 0f), mass: 2f);
            box.Get<RigidBody>()!.HasGravity = false;
        });
        var body = box!.Get<RigidBody>()!;
        game.Frames(1);

        body.AddForce(new Vector3(120f, 0f, 0f));
        game.Frames(1);
        Near(1f, body.Velocity.X, 1e-3f, "120 N on 2 kg for one 60th of a second");
        game.Frames(1);
        Near(1f, body.Velocity.X, 1e-3f, "and no more after it");

        int steps = 0;
        // The force is added again before each step, since one lasts a single step. Its arm along
        // +x and push along +z give a torque along −y.
        game.Host.Physics.BeforeStep += dt => { steps++; body.AddForceAt(new Vector3(0f, 0f, 6f), body.MassCenterInWorld + Vector3.UnitX); };
        game.Frames(30);
        Assert.Equal(30, steps);
        Assert.True(body.AngularVelocity.Y < -0.1f, $"a push on the right side toward +z turns it left, got {body.AngularVelocity}");

        body.AddImpulse(new Vector3(0f, 4f, 0f));
        // Read without running a frame: 4 N·s on 2 kg is 2 m/s.
        Near(2f, body.Velocity.Y, 1e-3f, "impulse");
    }
}
