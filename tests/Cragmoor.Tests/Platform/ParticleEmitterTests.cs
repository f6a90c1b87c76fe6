/*
 * Drives a particle emitter through whole game frames and checks how its particles move, age and
 * get refused. Scene builds a one-object scene whose emitter has room for 8 particles and no drag,
 * so gravity alone changes a velocity. The tests emit straight into that emitter, step the
 * fixture, then read Count and Live.
 */
using System.Numerics;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Tests.Platform;

public class ParticleEmitterTests
{
    private static (EngineFixture game, ParticleEmitter emitter, SceneObject owner) Scene()
    {
        ParticleEmitter? emitter = null;
        SceneObject? owner = null;
        var catalog = new SceneCatalog().Add("A", scene =>
        {
            owner = scene.Create("spray");
            emitter = owner.Add<ParticleEmitter>(e => { e.Capacity = 8; e.Drag = 0f; });
        });
        // The catalog's callback fills both locals while the fixture is constructed, and tuple
        // items are evaluated left to right, so the fixture must stay first; read earlier, they
        // would still be null.
        return (new EngineFixture(catalog), emitter!, owner!);
    }

    [Fact]
    public void Particles_fall_on_game_time_and_die_at_the_end_of_their_life()
    {
        var (game, emitter, _) = Scene();
        using var _ = game;
        emitter.Emit(Vector3.Zero, new Vector3(0f, 5f, 0f), life: 0.5f, size: 0.2f, Rgba.White);
        emitter.Emit(Vector3.Zero, Vector3.Zero, life: 2f, size: 0.2f, Rgba.White);
        game.Frames(15); // a quarter of a second
        Assert.Equal(2, emitter.Count);
        // The order of Live is not relied on: after 0.25 s the thrown particle still rises at
        // about 2.5 m/s, while the other already falls.
        var thrown = emitter.Live[0].Velocity.Y > 0f ? emitter.Live[0] : emitter.Live[1];
        Assert.InRange(thrown.Position.Y, 0.8f, 1.0f); // 5·t − g·t²/2 at t = 0.25
        Assert.InRange(thrown.LifeFraction, 0.45f, 0.55f);
        // 31 frames make about 0.517 s, just past the 0.5 s life, while the 2 s particle lives on.
        game.Frames(16);
        Assert.Equal(1, emitter.Count);
        Assert.True(emitter.Live[0].Velocity.Y < 0f);

        // Paused game time stands them still.
        game.Host.Clock.Scale = 0f;
        var before = emitter.Live[0].Position;
        game.Frames(10);
        Assert.Equal(before, emitter.Live[0].Position);
    }

    /// <summary>
    /// Each row spoils one argument and keeps the others usable, so a refusal can only come from
    /// that one.
    /// </summary>
    public static readonly TheoryData<string, Vector3, Vector3, float, float> Refused = new()
    {
        { "no life", Vector3.Zero, Vector3.Zero, 0f, 0.2f },
        { "no size", Vector3.Zero, Vector3.Zero, 1f, 0f },
        { "NaN place", new Vector3(float.NaN, 0f, 0f), Vector3.Zero, 1f, 0.2f },
        { "infinite speed", Vector3.Zero, new Vector3(0f, float.PositiveInfinity, 0f), 1f, 0.2f },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Unusable_particles_are_refused(string why, Vector3 at, Vector3 velocity, float life, float size)
    {
        var (game, emitter, _) = Scene();
        using var _ = game;
        Assert.False(emitter.Emit(at, velocity, life, size, Rgba.White), why);
        Assert.Equal(0, emitter.Count);
    }

    [Fact]
    public void A_full_pool_refuses_more_and_switching_off_clears_it()
    {
        var (game, emitter, owner) = Scene();
        using var _ = game;
        game.Frames(1);
        for (int i = 0; i < 8; i++) Assert.True(emitter.Emit(Vector3.Zero, Vector3.Zero, 1f, 0.1f, Rgba.White));
        Assert.False(emitter.Emit(Vector3.Zero, Vector3.Zero, 1f, 0.1f, Rgba.White));
        Assert.Equal(8, emitter.Count);
        // No frame runs before the count is read, so switching off must empty the pool at once.
        owner.SetSwitchedOn(false);
        Assert.Equal(0, emitter.Count);
    }
}
