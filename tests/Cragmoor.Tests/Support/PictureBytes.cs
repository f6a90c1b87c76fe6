using System.Buffers.Binary;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Rendering;

namespace Cragmoor.Tests.Support;

/// <summary>Picture files for download tests: real PNGs, and PNG headers that lie about their size.</summary>
internal static class PictureBytes
{
    public static byte[] Png(int width, int height, Rgba color)
    {
        var image = new PixelImage("fixture", width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) image.SetPixel(x, y, color);
        return PngEncoder.Encode(image);
    }

    /// <summary>A PNG signature and a well-formed header chunk claiming the size, and nothing after it.</summary>
    public static byte[] PngHeaderOnly(int width, int height)
    {
        var bytes = new List<byte> { 137, 80, 78, 71, 13, 10, 26, 10 };
        var chunk = new byte[4 + 13];
        "IHDR"u8.CopyTo(chunk);
        BinaryPrimitives.WriteInt32BigEndian(chunk.AsSpan(4), width);
        BinaryPrimitives.WriteInt32BigEndian(chunk.AsSpan(8), height);
        chunk[12] = 8; // bit depth
        chunk[13] = 6; // RGBA
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, 13);
        bytes.AddRange(length);
        bytes.AddRange(chunk);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(chunk));
        bytes.AddRange(crc);
        return bytes.ToArray();
    }

    /// <summary>Recomputes every chunk's checksum, so damage inside a chunk reaches the decoder.</summary>
    public static byte[] FixChecksums(byte[] png)
    {
        int at = 8;
        while (png.Length - at >= 12)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (length < 0 || length > png.Length - at - 12) break;
            BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(at + 8 + length), Crc(png[(at + 4)..(at + 8 + length)]));
            at += 12 + length;
        }
        return png;
    }

    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}
