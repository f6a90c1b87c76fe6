using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Platform.Rendering;

/// <summary>An RGBA picture made by the game (or downloaded); the renderer uploads it on first use.</summary>
public sealed class PixelImage
{
    public PixelImage(string name, int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image size must be positive");
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Bumped after the pixels change, so the renderer uploads them again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Rgba c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }

    public Rgba GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Rgba(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Renderer-side handle (a GPU texture), owned by the renderer.</summary>
    public IDeviceHandle? DeviceHandle { get; set; }
    internal int DeviceVersion { get; set; } = -1;

    /// <summary>Waiting in a <see cref="UpcomingPictures"/>.</summary>
    internal bool Queued { get; set; }
}
