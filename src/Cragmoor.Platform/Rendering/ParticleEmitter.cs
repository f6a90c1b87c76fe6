using System.Numerics;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Rendering;

/// <summary>
/// A fixed pool of small soft quads in world space (mud, splashes, dust): scripts emit them, the emitter
/// moves them on game time (gravity, air drag, growth) and they fade out over their life. The renderer draws
/// every live particle in one batch. Nothing is allocated after the pool is made; a full pool refuses more.
/// </summary>
public sealed class ParticleEmitter : Script
{
    public const int MaxCapacity = 4096;

    private Particle[] _pool = new Particle[256];
    private int _count;

    /// <summary>How many particles can live at once (1 to <see cref="MaxCapacity"/>); changing it drops the live ones.</summary>
    public int Capacity
    {
        get => _pool.Length;
        set
        {
            int size = Math.Clamp(value, 1, MaxCapacity);
            if (size == _pool.Length) return;
            _pool = new Particle[size];
            _count = 0;
        }
    }

    /// <summary>Acceleration, m/s².</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Share of its velocity a particle loses per second to the air.</summary>
    public float Drag { get; set; } = 0.6f;

    /// <summary>Growth of the size per second, as a share of the size at birth.</summary>
    public float Growth { get; set; }

    /// <summary>0 draws round puffs; above 0 draws streaks along the velocity, this many seconds of travel long.</summary>
    public float Stretch { get; set; }

    /// <summary>Adds light instead of covering (sparks, glows).</summary>
    public bool Additive { get; set; }

    public int Count => _count;

    public ReadOnlySpan<Particle> Live => _pool.AsSpan(0, _count);

    /// <summary>Size of a particle now, with its growth.</summary>
    public float SizeOf(in Particle p) => p.Size * (1f + Growth * p.Age);

    /// <summary>Adds a particle; false when the pool is full or the numbers are not usable.</summary>
    public bool Emit(Vector3 position, Vector3 velocity, float life, float size, Rgba color)
    {
        if (_count >= _pool.Length || !(life > 0f) || !(size > 0f) || !IsFinite(position) || !IsFinite(velocity)) return false;
        _pool[_count++] = new Particle { Position = position, Velocity = velocity, Life = life, Size = size, Color = color };
        return true;
    }

    public void Clear() => _count = 0;

    /// <summary>Moves every particle on by <paramref name="dt"/> seconds and drops the ones past their life.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f) || _count == 0) return;
        float keep = Math.Max(0f, 1f - Drag * dt);
        var gravity = Gravity * dt;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // Order does not matter to a batch of soft quads: the last one fills the gap.
                p = _pool[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    protected override void OnFrame() => Step(Clock.Delta);

    // Switched off, its particles go: they must not hang in the air until it comes back.
    protected override void OnDeactivated() => _count = 0;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
