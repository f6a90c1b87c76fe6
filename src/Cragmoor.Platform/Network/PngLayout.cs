using System.Buffers.Binary;

namespace Cragmoor.Platform.Network;

/// <summary>
/// Checks a PNG file's chunk layout before anything decodes it: the signature, every chunk inside the file with
/// a matching checksum, the header first, image data present and the end chunk last. The decoder is only ever
/// given whole, undamaged files; some damaged files of other kinds make it spin forever.
/// </summary>
internal static class PngLayout
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] CrcTable = MakeTable();

    /// <summary>Null when the layout is sound, with the header's size; otherwise why not.</summary>
    public static string? Check(byte[] data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length < Signature.Length || !data.AsSpan(0, Signature.Length).SequenceEqual(Signature))
            return "not a PNG picture";
        int at = Signature.Length;
        bool first = true, sawData = false;
        while (true)
        {
            if (data.Length - at < 12) return "PNG cut short";
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            if (length > (uint)(data.Length - at - 12)) return "PNG cut short";
            var typeAndBody = data.AsSpan(at + 4, 4 + (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 8 + (int)length));
            if (Crc(typeAndBody) != crc) return "PNG damaged (a chunk's checksum does not match)";
            var type = typeAndBody[..4];
            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) return "PNG without its header first";
                width = BinaryPrimitives.ReadInt32BigEndian(typeAndBody[4..]);
                height = BinaryPrimitives.ReadInt32BigEndian(typeAndBody[8..]);
                first = false;
            }
            else if (type.SequenceEqual("IDAT"u8)) sawData = true;
            else if (type.SequenceEqual("IEND"u8)) return sawData ? null : "PNG without image data";
            at += 12 + (int)length;
        }
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
