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
            if (System.IO.Hashing.Crc32.HashToUInt32(typeAndBody) != crc) return "PNG damaged (a chunk's checksum does not match)";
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
}
