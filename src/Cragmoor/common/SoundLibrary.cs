namespace Cragmoor.Common;

/// <summary>The screens' short sounds, synthesised once on first use and shared.</summary>
public static class SoundLibrary
{
    private const int SampleRate = 44100;

    private static readonly Lazy<SoundClip> ClickClip = new(MakeClick);
    private static readonly Lazy<SoundClip> BeepClip = new(MakeBeep);
    private static readonly Lazy<SoundClip> CountdownClip = new(MakeCountdown);
    private static readonly Lazy<SoundClip> FanfareClip = new(MakeFanfare);
    private static readonly Lazy<SoundClip> SplashClip = new(MakeSplash);
    private static readonly Lazy<SoundClip> CrashClip = new(MakeCrash);
    private static readonly Lazy<SoundClip> CheckpointClip = new(MakeCheckpoint);
    private static readonly Lazy<SoundClip> BallHitClip = new(MakeBallHit);

    /// <summary>A dry tick for buttons and toggles.</summary>
    public static SoundClip Click => ClickClip.Value;

    /// <summary>A soft two-partial tone for things that appear.</summary>
    public static SoundClip Beep => BeepClip.Value;

    /// <summary>The start countdown's beep: a short, bright square-ish tone that cuts through engine noise.</summary>
    public static SoundClip Countdown => CountdownClip.Value;

    /// <summary>Three rising notes and a held chord: the flag is reached.</summary>
    public static SoundClip Fanfare => FanfareClip.Value;

    /// <summary>A heavy splash: a low thump under a hiss of spray.</summary>
    public static SoundClip Splash => SplashClip.Value;

    /// <summary>A level lost: a falling low tone over a crunch.</summary>
    public static SoundClip Crash => CrashClip.Value;

    /// <summary>A checkpoint passed: two rising bell tones.</summary>
    public static SoundClip Checkpoint => CheckpointClip.Value;

    /// <summary>A ball struck: a dull thump with a rubbery ring.</summary>
    public static SoundClip BallHit => BallHitClip.Value;

    private static SoundClip MakeCheckpoint()
    {
        var samples = new float[SampleRate * 420 / 1000];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)SampleRate;
            float first = MathF.Sin(MathF.Tau * 988f * t) * MathF.Exp(-t / 0.09f);
            float u = t - 0.11f;
            float second = u < 0f ? 0f : MathF.Sin(MathF.Tau * 1319f * u) * MathF.Exp(-u / 0.14f) * MathF.Min(1f, u / 0.004f);
            samples[i] = (first + second) * 0.32f * MathF.Min(1f, t / 0.004f);
        }
        return new SoundClip("checkpoint", samples, SampleRate);
    }

    private static SoundClip MakeBallHit()
    {
        var samples = new float[SampleRate * 160 / 1000];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)SampleRate;
            float thump = MathF.Sin(MathF.Tau * (140f - 300f * t) * t) * MathF.Exp(-t / 0.05f);
            float ring = MathF.Sin(MathF.Tau * 420f * t) * MathF.Exp(-t / 0.03f) * 0.3f;
            samples[i] = (thump + ring) * 0.6f;
        }
        return new SoundClip("ball-hit", samples, SampleRate);
    }

    private static SoundClip MakeClick()
    {
        var samples = new float[SampleRate * 35 / 1000];
        // Fixed seed: the same click every run.
        var noise = new Random(7);
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)SampleRate;
            float tone = MathF.Sin(MathF.Tau * 1900f * t) * MathF.Exp(-t / 0.006f);
            float grit = ((float)noise.NextDouble() * 2f - 1f) * MathF.Exp(-t / 0.003f) * 0.45f;
            samples[i] = (tone + grit) * 0.55f;
        }
        return new SoundClip("click", samples, SampleRate);
    }

    private static SoundClip MakeBeep()
    {
        var samples = new float[SampleRate * 180 / 1000];
        float length = samples.Length / (float)SampleRate;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Short attack and release so the tone starts and stops without a pop.
            float envelope = MathF.Min(1f, t / 0.006f) * MathF.Min(1f, (length - t) / 0.05f);
            float wave = MathF.Sin(MathF.Tau * 880f * t) + 0.25f * MathF.Sin(MathF.Tau * 1760f * t);
            samples[i] = wave * envelope * 0.36f;
        }
        return new SoundClip("beep", samples, SampleRate);
    }

    private static SoundClip MakeCountdown()
    {
        var samples = new float[SampleRate * 220 / 1000];
        float length = samples.Length / (float)SampleRate;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)SampleRate;
            float envelope = MathF.Min(1f, t / 0.004f) * MathF.Min(1f, (length - t) / 0.04f);
            // Odd partials of 660 Hz: the hard edge of a start light's beep, without a square wave's buzz.
            float wave = MathF.Sin(MathF.Tau * 660f * t) + MathF.Sin(MathF.Tau * 1980f * t) / 3f + MathF.Sin(MathF.Tau * 3300f * t) / 6f;
            samples[i] = wave * envelope * 0.32f;
        }
        return new SoundClip("countdown", samples, SampleRate);
    }

    private static SoundClip MakeFanfare()
    {
        // (start, length, frequency) of each note; the last three sound together.
        (float At, float Length, float Hz)[] notes = { (0f, 0.16f, 523.25f), (0.17f, 0.16f, 659.25f), (0.34f, 0.16f, 783.99f),
            (0.52f, 0.9f, 1046.5f), (0.52f, 0.9f, 783.99f), (0.52f, 0.9f, 659.25f) };
        var samples = new float[SampleRate * 1450 / 1000];
        foreach (var (at, length, hz) in notes)
        {
            int first = (int)(at * SampleRate), count = (int)(length * SampleRate);
            for (int i = 0; i < count && first + i < samples.Length; i++)
            {
                float t = i / (float)SampleRate;
                float envelope = MathF.Min(1f, t / 0.01f) * MathF.Min(1f, (length - t) / 0.08f);
                float wave = MathF.Sin(MathF.Tau * hz * t) + 0.35f * MathF.Sin(MathF.Tau * 2f * hz * t) + 0.15f * MathF.Sin(MathF.Tau * 3f * hz * t);
                samples[first + i] += wave * envelope * 0.16f;
            }
        }
        return new SoundClip("fanfare", samples, SampleRate);
    }

    private static SoundClip MakeSplash()
    {
        var samples = new float[SampleRate * 900 / 1000];
        // Fixed seed: the same splash every run.
        var noise = new Random(11);
        float low = 0f, band = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)SampleRate;
            float white = (float)noise.NextDouble() * 2f - 1f;
            // Two one-pole filters: a dull body and a brighter hiss that lasts longer.
            low += (white - low) * 0.04f;
            band += (white - band) * 0.35f;
            float thump = MathF.Sin(MathF.Tau * (90f - 40f * t) * t) * MathF.Exp(-t / 0.08f);
            float body = low * 3f * MathF.Exp(-t / 0.18f);
            float hiss = (band - low) * MathF.Min(1f, t / 0.02f) * MathF.Exp(-t / 0.32f);
            samples[i] = (thump * 0.5f + body * 0.5f + hiss * 0.45f) * 0.8f;
        }
        return new SoundClip("splash", samples, SampleRate);
    }

    private static SoundClip MakeCrash()
    {
        var samples = new float[SampleRate * 700 / 1000];
        // Fixed seed: the same crash every run.
        var noise = new Random(13);
        float low = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)SampleRate;
            float white = (float)noise.NextDouble() * 2f - 1f;
            low += (white - low) * 0.12f;
            float crunch = low * 2.4f * MathF.Exp(-t / 0.12f);
            float fall = MathF.Sin(MathF.Tau * (220f - 150f * t) * t) * MathF.Exp(-t / 0.3f);
            samples[i] = (crunch * 0.5f + fall * 0.45f) * 0.8f;
        }
        return new SoundClip("crash", samples, SampleRate);
    }
}
