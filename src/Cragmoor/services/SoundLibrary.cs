namespace Cragmoor.Services;

/// <summary>The screens' short sounds, synthesised once on first use and shared.</summary>
public static class SoundLibrary
{
    private const int SampleRate = 44100;

    private static readonly Lazy<SoundClip> ClickClip = new(MakeClick);
    private static readonly Lazy<SoundClip> BeepClip = new(MakeBeep);
    private static readonly Lazy<SoundClip> CountdownClip = new(MakeCountdown);

    /// <summary>A dry tick for buttons and toggles.</summary>
    public static SoundClip Click => ClickClip.Value;

    /// <summary>A soft two-partial tone for things that appear.</summary>
    public static SoundClip Beep => BeepClip.Value;

    /// <summary>The start countdown's beep: a short, bright square-ish tone that cuts through engine noise.</summary>
    public static SoundClip Countdown => CountdownClip.Value;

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
}
