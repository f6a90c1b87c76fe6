using Cragmoor.Platform;
using Cragmoor.Platform.Rendering;
using Raylib_cs;

namespace Cragmoor.Desktop.Rendering;

/// <summary>A PixelImage on the GPU, re-sent when the image's pixels change.</summary>
internal sealed unsafe class GpuTexture : IDeviceHandle
{
    private Texture2D _texture;

    private GpuTexture(PixelImage image, Texture2D texture)
    {
        Image = image;
        _texture = texture;
        UploadedVersion = image.Version;
    }

    public PixelImage Image { get; }
    public Texture2D Texture => _texture;
    public int UploadedVersion { get; private set; }
    public long LastUsedFrame { get; set; }

    /// <summary>Sent up ahead of its first draw: kept however long that takes, then freed as any other once unused.</summary>
    public bool HeldUntilDrawn { get; set; }

    /// <summary>
    /// Sends the picture up with its mipmaps made here. PERF: the GL's own mipmap pass took 53 ms for the
    /// first 960x540 ad picture on software GL (the first pause's hitch); halving it in a loop is a few.
    /// </summary>
    public static GpuTexture Upload(PixelImage image)
    {
        var chain = MipChain.Make(image);
        try { return Upload(image, chain); }
        finally { chain.Free(); }
    }

    /// <summary>Sends the picture up from a chain made ahead (on any thread); the chain stays the caller's to free.</summary>
    public static GpuTexture Upload(PixelImage image, MipChain chain)
    {
        var cpu = new Image
        {
            Data = chain.Data,
            Width = image.Width,
            Height = image.Height,
            Mipmaps = chain.Levels,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var texture = Raylib.LoadTextureFromImage(cpu);
        // Mipmaps keep big pictures drawn small (icons, banners) from shimmering.
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return new GpuTexture(image, texture) { UploadedVersion = chain.Version };
    }

    /// <summary>Levels down to 1x1, each half the one before (rounded down), as the GL wants them.</summary>
    internal static int MipLevels(int width, int height)
    {
        int levels = 1;
        for (int side = Math.Max(width, height); side > 1; side /= 2) levels++;
        return levels;
    }

    /// <summary>The next level of an RGBA picture (see the pointer form).</summary>
    internal static void Halve(ReadOnlySpan<byte> source, int width, int height, Span<byte> target)
    {
        if (source.Length < width * height * 4 || target.Length < Math.Max(1, width / 2) * Math.Max(1, height / 2) * 4)
            throw new ArgumentException("the buffers do not hold the levels");
        fixed (byte* s = source)
        fixed (byte* t = target)
            Halve(s, width, height, t);
    }

    /// <summary>The next level: each pixel the mean of the 2x2 block above it (the last row or column of an odd side repeats).</summary>
    internal static void Halve(byte* source, int width, int height, byte* target)
    {
        int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
        for (int y = 0; y < h; y++)
        {
            int y0 = Math.Min(2 * y, height - 1), y1 = Math.Min(2 * y + 1, height - 1);
            byte* row0 = source + (long)y0 * width * 4, row1 = source + (long)y1 * width * 4;
            byte* o = target + (long)y * w * 4;
            for (int x = 0; x < w; x++)
            {
                int x0 = Math.Min(2 * x, width - 1) * 4, x1 = Math.Min(2 * x + 1, width - 1) * 4;
                for (int c = 0; c < 4; c++)
                    o[x * 4 + c] = (byte)((row0[x0 + c] + row0[x1 + c] + row1[x0 + c] + row1[x1 + c] + 2) >> 2);
            }
        }
    }

    public void Refresh()
    {
        if (UploadedVersion == Image.Version) return;
        UploadedVersion = Image.Version;
        // Rewrites the full-size level alone, so the smaller ones are rebuilt next; the image must
        // keep its uploaded width and height.
        Raylib.UpdateTexture(_texture, (ReadOnlySpan<byte>)Image.Pixels);
        Raylib.GenTextureMipmaps(ref _texture);
    }

    public void Unload() => Raylib.UnloadTexture(_texture);
}
