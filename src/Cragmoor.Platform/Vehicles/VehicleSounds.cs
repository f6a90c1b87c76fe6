using System.Collections.Concurrent;
using Cragmoor.Platform.Audio;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Platform.Vehicles;

/// <summary>A vehicle's sounds. Any clip may be null; <see cref="Synthesise"/> makes a usable set in code.</summary>
public sealed class VehicleSounds
{
    private const int SampleRate = 22050;

    /// <summary>Looped; its pitch follows the rpm, its volume the throttle.</summary>
    public SoundClip? Engine { get; set; }

    /// <summary>Looped; its volume follows the tyres' slip.</summary>
    public SoundClip? Skid { get; set; }

    /// <summary>Played once on a hard hit.</summary>
    public SoundClip? Impact { get; set; }

    /// <summary>The rpm at which the engine clip plays at its own pitch.</summary>
    public float EngineBaseRpm { get; set; } = 3000f;

    // The clips never change once made: one set a seed for the run, so a load neither remakes nor re-uploads them.
    private static readonly ConcurrentDictionary<int, Lazy<(SoundClip Engine, SoundClip Skid, SoundClip Impact)>> Made = new();

    /// <summary>An engine buzz, tyre squeal and a thump; the same every time for one seed. Safe off the main thread.</summary>
    public static VehicleSounds Synthesise(int seed = 1)
    {
        var clips = Made.GetOrAdd(seed, s => new(() => (
            EngineBuzz(new RandomNumbers(s)),
            TyreSqueal(new RandomNumbers(s + 1)),
            Thump(new RandomNumbers(s + 2))))).Value;
        return new VehicleSounds { Engine = clips.Engine, Skid = clips.Skid, Impact = clips.Impact, EngineBaseRpm = 3000f };
    }

    // A four-stroke four fires twice a turn: 3000 rpm is 100 Hz. Half a second holds whole cycles of
    // every partial (the 50 Hz rumble too), so the loop has no seam.
    private static SoundClip EngineBuzz(RandomNumbers random)
    {
        const float fundamental = 100f;
        var samples = new float[SampleRate / 2];
        Span<float> phases = stackalloc float[12];
        for (int k = 0; k < phases.Length; k++) phases[k] = random.Range(0f, 2f * MathF.PI);
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0.35f * MathF.Sin(2f * MathF.PI * fundamental * 0.5f * t + phases[0]);
            for (int k = 1; k < phases.Length; k++)
            {
                // Odd partials a little stronger: a rasp rather than a pure buzz.
                float amplitude = (k % 2 == 1 ? 1f : 0.6f) / MathF.Pow(k, 0.9f);
                v += amplitude * MathF.Sin(2f * MathF.PI * fundamental * k * t + phases[k]);
            }
            float firing = 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * fundamental * t);
            v += 0.25f * firing * random.Range(-1f, 1f);
            samples[i] = v;
        }
        Normalise(samples, 0.8f);
        return new SoundClip("vehicle-engine", samples, SampleRate);
    }

    private static SoundClip TyreSqueal(RandomNumbers random)
    {
        var samples = new float[SampleRate];
        float low = 0f, band = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)SampleRate;
            float noise = random.Range(-1f, 1f);
            // Two one-pole filters make a rough band around a kilohertz.
            low += (noise - low) * 0.35f;
            band += (low - band) * 0.05f;
            float squeal = MathF.Sin(2f * MathF.PI * (820f * t + 6f * MathF.Sin(2f * MathF.PI * 3f * t) / (2f * MathF.PI * 3f)));
            samples[i] = (low - band) * 0.8f + squeal * 0.35f;
        }
        var looped = Loopable(samples, SampleRate / 20);
        Normalise(looped, 0.7f);
        return new SoundClip("vehicle-skid", looped, SampleRate);
    }

    private static SoundClip Thump(RandomNumbers random)
    {
        var samples = new float[SampleRate * 2 / 5];
        float low = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)SampleRate;
            low += (random.Range(-1f, 1f) - low) * 0.2f;
            samples[i] = MathF.Sin(2f * MathF.PI * 55f * t) * MathF.Exp(-t * 12f) + low * 1.5f * MathF.Exp(-t * 30f);
        }
        Normalise(samples, 0.9f);
        return new SoundClip("vehicle-impact", samples, SampleRate);
    }

    // Blends the tail into the head and drops it: the last sample kept then runs on into the first.
    private static float[] Loopable(float[] samples, int length)
    {
        int n = samples.Length - length;
        var looped = new float[n];
        Array.Copy(samples, looped, n);
        for (int i = 0; i < length; i++)
        {
            float a = i / (float)length;
            looped[i] = samples[i] * a + samples[n + i] * (1f - a);
        }
        return looped;
    }

    private static void Normalise(float[] samples, float peak)
    {
        float max = 0f;
        foreach (float s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f) return;
        float scale = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= scale;
    }
}
