using Cragmoor.Platform.Mathematics;

namespace Cragmoor.World;

/// <summary>
/// Seeded 2D gradient and value noise with fractal sums. Our own tables from our own generator, so a
/// seed gives the same world on every machine. Immutable after construction: safe to share between threads.
/// </summary>
public sealed class WorldNoise
{
    // Eight unit directions; enough for terrain and cheap to look up.
    private static readonly float[] GradX = { 1f, -1f, 0f, 0f, 0.70710678f, -0.70710678f, 0.70710678f, -0.70710678f };
    private static readonly float[] GradY = { 0f, 0f, 1f, -1f, 0.70710678f, 0.70710678f, -0.70710678f, -0.70710678f };

    private readonly int[] _perm = new int[512];
    private readonly float[] _values = new float[256];

    public WorldNoise(int seed)
    {
        Seed = seed;
        var random = new RandomNumbers(seed);
        for (int i = 0; i < 256; i++) _perm[i] = i;
        for (int i = 255; i > 0; i--)
        {
            int j = random.Range(0, i + 1);
            (_perm[i], _perm[j]) = (_perm[j], _perm[i]);
        }
        for (int i = 0; i < 256; i++)
        {
            _perm[i + 256] = _perm[i];
            _values[i] = random.Range(-1f, 1f);
        }
    }

    public int Seed { get; }

    /// <summary>Smooth gradient noise, roughly in [-1, 1], zero at every integer lattice point.</summary>
    public float Gradient(float x, float y)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int xi = (int)fx & 255, yi = (int)fy & 255;
        float dx = x - fx, dy = y - fy;
        float u = Fade(dx), v = Fade(dy);
        int a = _perm[xi] + yi, b = _perm[xi + 1] + yi;
        float n00 = Dot(_perm[a], dx, dy);
        float n10 = Dot(_perm[b], dx - 1f, dy);
        float n01 = Dot(_perm[a + 1], dx, dy - 1f);
        float n11 = Dot(_perm[b + 1], dx - 1f, dy - 1f);
        float bottom = n00 + (n10 - n00) * u;
        float top = n01 + (n11 - n01) * u;
        // Unit gradients peak near 0.7; stretch to use the whole range.
        return (bottom + (top - bottom) * v) * 1.41f;
    }

    /// <summary>Smoothly interpolated random lattice values in [-1, 1].</summary>
    public float Value(float x, float y)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int xi = (int)fx & 255, yi = (int)fy & 255;
        float u = Fade(x - fx), v = Fade(y - fy);
        int a = _perm[xi] + yi, b = _perm[xi + 1] + yi;
        float v00 = _values[_perm[a]], v10 = _values[_perm[b]];
        float v01 = _values[_perm[a + 1]], v11 = _values[_perm[b + 1]];
        float bottom = v00 + (v10 - v00) * u;
        float top = v01 + (v11 - v01) * u;
        return bottom + (top - bottom) * v;
    }

    /// <summary>Fractal sum of gradient noise, normalised back to roughly [-1, 1].</summary>
    public float Fbm(float x, float y, int octaves, float lacunarity = 2f, float gain = 0.5f)
    {
        float sum = 0f, amplitude = 1f, total = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += Gradient(x, y) * amplitude;
            total += amplitude;
            amplitude *= gain;
            // Shift each octave so lattice zeros don't line up.
            x = x * lacunarity + 19.31f;
            y = y * lacunarity + 7.77f;
        }
        return sum / total;
    }

    /// <summary>Ridged fractal: sharp crests where the noise crosses zero, in [0, 1].</summary>
    public float Ridged(float x, float y, int octaves, float lacunarity = 2f, float gain = 0.5f)
    {
        float sum = 0f, amplitude = 1f, total = 0f, weight = 1f;
        for (int i = 0; i < octaves; i++)
        {
            float ridge = 1f - MathF.Abs(Gradient(x, y));
            ridge *= ridge;
            // Detail grows on crests and fades in the gullies, like weathered rock.
            sum += ridge * amplitude * weight;
            total += amplitude;
            weight = Math.Clamp(ridge * 1.5f, 0f, 1f);
            amplitude *= gain;
            x = x * lacunarity + 31.7f;
            y = y * lacunarity + 3.13f;
        }
        return sum / total;
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Dot(int hash, float x, float y)
    {
        int g = hash & 7;
        return GradX[g] * x + GradY[g] * y;
    }
}
