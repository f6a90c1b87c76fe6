using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Ads;

/// <summary>The icon a catalogue entry gets when its own will not download: a dusk crag on a rounded tile.</summary>
public static class DefaultGameIcon
{
    private const int Size = 128;
    private static readonly Lazy<PixelImage> Made = new(Draw);

    public static PixelImage Image => Made.Value;

    private static PixelImage Draw()
    {
        var image = new PixelImage("default-game-icon", Size, Size);
        var top = new Rgba(40, 52, 96);
        var low = new Rgba(230, 140, 80);
        var crag = new Rgba(46, 36, 52);
        const float radius = 22f;
        for (int y = 0; y < Size; y++)
        {
            float t = y / (float)(Size - 1);
            var sky = new Rgba(Mix(top.R, low.R, t), Mix(top.G, low.G, t), Mix(top.B, low.B, t));
            for (int x = 0; x < Size; x++)
            {
                // Rounded corners: outside the quarter circles stays clear.
                float cx = Math.Clamp(x + 0.5f, radius, Size - radius), cy = Math.Clamp(y + 0.5f, radius, Size - radius);
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                if (dx * dx + dy * dy > radius * radius) continue;
                // Two peaks, the higher one left of centre.
                float ridge = Size * (0.62f - 0.30f * MathF.Max(0f, 1f - MathF.Abs(x - 48f) / 46f)
                    - 0.16f * MathF.Max(0f, 1f - MathF.Abs(x - 96f) / 34f));
                image.SetPixel(x, y, y >= ridge ? crag : sky);
            }
        }
        image.MarkChanged();
        return image;
    }

    private static byte Mix(byte a, byte b, float t) => (byte)(a + (b - a) * t);
}
