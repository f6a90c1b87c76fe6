using System.Runtime.InteropServices;
using Cragmoor.Platform.Rendering;

namespace Cragmoor.Desktop.Rendering;

/// <summary>
/// A picture's pixels and every mipmap level below them, in one native block as the GL takes them. Made from the
/// picture as it is (its version noted), on any thread: a picture sent up ahead has its levels halved on a worker.
/// </summary>
internal sealed unsafe class MipChain
{
    private MipChain(byte* data, int levels, int version)
    {
        Data = data;
        Levels = levels;
        Version = version;
    }

    public byte* Data { get; private set; }
    public int Levels { get; }

    /// <summary>The picture's version the pixels were copied at.</summary>
    public int Version { get; }

    public static MipChain Make(PixelImage image)
    {
        int version = image.Version;
        int levels = GpuTexture.MipLevels(image.Width, image.Height);
        long bytes = 0;
        for (int l = 0, w = image.Width, h = image.Height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            bytes += (long)w * h * 4;
        byte* chain = (byte*)NativeMemory.Alloc((nuint)bytes);
        image.Pixels.AsSpan().CopyTo(new Span<byte>(chain, image.Pixels.Length));
        byte* source = chain;
        for (int l = 1, w = image.Width, h = image.Height; l < levels; l++)
        {
            byte* target = source + (long)w * h * 4;
            GpuTexture.Halve(source, w, h, target);
            source = target;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return new MipChain(chain, levels, version);
    }

    public void Free()
    {
        if (Data is null) return;
        NativeMemory.Free(Data);
        Data = null;
    }
}
