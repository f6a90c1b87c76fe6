using System.Numerics;

namespace Cragmoor.Services;

/// <summary>
/// The intro animation: crags and hills scrolling at three speeds, a truck bouncing across trailing
/// dust, and the title fading in. Everything is posed from the time since the reel was switched on,
/// so a frame allocates nothing and the reel looks the same at any frame rate.
/// </summary>
public sealed class IntroReel : Script
{
    public const float Length = 8f;

    private const float TruckEnters = 0.5f;
    private const float TruckLeaves = 7.2f;
    private const float TitleAppears = 4.2f;
    private const float DustLife = 0.9f;

    private float _time;
    private bool _titleSounded;
    private SoundEmitter? _speaker;

    public UiImage? Sun { get; set; }

    /// <summary>Two copies of each layer, side by side, so the scroll wraps without a gap.</summary>
    public UiImage[] FarCrags { get; set; } = Array.Empty<UiImage>();
    public UiImage[] MidCrags { get; set; } = Array.Empty<UiImage>();
    public UiImage[] NearHills { get; set; } = Array.Empty<UiImage>();

    public UiImage? Truck { get; set; }
    public UiImage[] Dust { get; set; } = Array.Empty<UiImage>();
    public UiLabel? Title { get; set; }
    public UiLabel? Tagline { get; set; }

    /// <summary>Black over everything: fades out at the start and back in at the end.</summary>
    public UiPanel? Fade { get; set; }

    /// <summary>Seconds since the reel was switched on.</summary>
    public float Elapsed => _time;

    protected override void OnCreated() => _speaker = Get<SoundEmitter>();

    protected override void OnActivated()
    {
        _time = 0f;
        _titleSounded = false;
        Pose();
    }

    protected override void OnFrame()
    {
        _time += Clock.Delta;
        Pose();
        if (!_titleSounded && _time >= TitleAppears)
        {
            _titleSounded = true;
            _speaker?.PlayOver(SoundLibrary.Beep, 0.7f);
        }
    }

    private void Pose()
    {
        float t = _time;
        Scroll(FarCrags, t * 0.015f, 300f, 150f);
        Scroll(MidCrags, t * 0.04f, 250f, 105f);
        Scroll(NearHills, t * 0.10f, 190f, 70f);
        if (Sun is not null) Sun.Rect = UiRect.At(0.72f, 1f, 220f, 220f, 0f, -380f - 50f * t / Length);

        if (Truck is not null)
        {
            float bounce = MathF.Abs(MathF.Sin(t * 8.5f)) * 9f + MathF.Abs(MathF.Sin(t * 3.1f + 1f)) * 5f;
            Truck.Rect = UiRect.At(TruckAcross(t), 1f, 240f, 120f, 0f, -120f - bounce);
            Truck.RotationDegrees = MathF.Sin(t * 6.3f) * 3f;
            Truck.Opacity = t >= TruckEnters - 0.1f ? 1f : 0f;
        }

        for (int i = 0; i < Dust.Length; i++) PoseDust(Dust[i], i, t);

        if (Title is not null) Title.Opacity = Smooth((t - TitleAppears) / 1.6f);
        if (Tagline is not null) Tagline.Opacity = Smooth((t - TitleAppears - 1f) / 1.4f);
        if (Fade is not null) Fade.Opacity = Math.Max(1f - Smooth(t / 0.8f), Smooth((t - (Length - 0.7f)) / 0.7f));
    }

    /// <summary>Each puff leaves the rear wheel at its own turn, grows, drifts up and fades.</summary>
    private void PoseDust(UiImage puff, int index, float t)
    {
        float interval = DustLife / Dust.Length;
        float since = t - TruckEnters - index * interval;
        if (since < 0f) { puff.Opacity = 0f; return; }
        float age = since % DustLife;
        float born = t - age;
        if (born > TruckLeaves) { puff.Opacity = 0f; return; }
        float k = age / DustLife;
        float size = 34f + 90f * k;
        puff.Rect = UiRect.At(TruckAcross(born), 1f, size, size, -96f - 60f * k, -78f - 46f * k);
        puff.Opacity = (1f - k) * 0.6f;
    }

    /// <summary>The truck's centre as a fraction of the screen width, entering left and leaving right.</summary>
    private static float TruckAcross(float t)
    {
        float p = Math.Clamp((t - TruckEnters) / (TruckLeaves - TruckEnters), 0f, 1f);
        return -0.15f + 1.3f * p;
    }

    private static void Scroll(UiImage[] copies, float offset, float height, float lift)
    {
        float s = offset % 1f;
        for (int k = 0; k < copies.Length; k++)
        {
            copies[k].Rect = new UiRect(new Vector2(k - s, 1f), new Vector2(k + 1 - s, 1f),
                new Vector2(0f, -height - lift), new Vector2(0f, -lift));
        }
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }
}
