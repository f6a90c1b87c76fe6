using System.Buffers.Binary;

namespace Cragmoor.Desktop.Rendering;

/// <summary>
/// Which characters a TrueType font has a glyph for, read from its character map (the Unicode subtables, formats
/// 4 and 12, as the rasteriser looks them up). Read once per font, so drawing can tell a character the shipped
/// fonts can show from one that needs the replacement box, without asking the rasteriser.
/// </summary>
internal sealed class FontCoverage
{
    private const int Planes = 0x110000;
    private readonly ulong[] _bits = new ulong[Planes / 64];

    public int Count { get; private set; }

    public bool Contains(int codepoint) =>
        (uint)codepoint < Planes && (_bits[codepoint >> 6] & 1UL << (codepoint & 63)) != 0;

    private void Add(int codepoint)
    {
        if ((uint)codepoint >= Planes || Contains(codepoint)) return;
        _bits[codepoint >> 6] |= 1UL << (codepoint & 63);
        Count++;
    }

    /// <summary>The font's coverage; an empty one for bytes that are not a font it can read (never throws).</summary>
    public static FontCoverage Read(ReadOnlySpan<byte> font)
    {
        var coverage = new FontCoverage();
        try
        {
            int cmap = FindTable(font, "cmap"u8);
            if (cmap < 0) return coverage;
            int best = -1, bestRank = 0;
            int tables = U16(font, cmap + 2);
            for (int i = 0; i < tables; i++)
            {
                int record = cmap + 4 + i * 8;
                int platform = U16(font, record), encoding = U16(font, record + 2);
                int at = cmap + (int)U32(font, record + 4);
                int format = U16(font, at);
                // The full-repertoire table first, then the basic-plane one, as the rasteriser prefers them.
                int rank = (platform, encoding, format) switch
                {
                    (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                    (3, 1, 4) or (0, 3, 4) => 2,
                    (0, _, 4) => 1,
                    _ => 0,
                };
                if (rank > bestRank) (best, bestRank) = (at, rank);
            }
            if (best < 0) return coverage;
            if (U16(font, best) == 12) ReadFormat12(font, best, coverage);
            else ReadFormat4(font, best, coverage);
        }
        catch (ArgumentOutOfRangeException)
        {
            // A cut or damaged file covers what was read before the damage.
        }
        return coverage;
    }

    private static int FindTable(ReadOnlySpan<byte> font, ReadOnlySpan<byte> tag)
    {
        int count = U16(font, 4);
        for (int i = 0; i < count; i++)
        {
            int record = 12 + i * 16;
            if (font.Slice(record, 4).SequenceEqual(tag)) return (int)U32(font, record + 8);
        }
        return -1;
    }

    private static void ReadFormat4(ReadOnlySpan<byte> font, int at, FontCoverage into)
    {
        int segments = U16(font, at + 6) / 2;
        int ends = at + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(font, ends + s * 2), start = U16(font, starts + s * 2);
            int delta = (short)U16(font, deltas + s * 2);
            int rangeAt = ranges + s * 2, range = U16(font, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph = range == 0 ? c + delta : GlyphAt(font, rangeAt + range + (c - start) * 2, delta);
                if ((glyph & 0xFFFF) != 0) into.Add(c);
            }
        }
    }

    private static int GlyphAt(ReadOnlySpan<byte> font, int at, int delta)
    {
        int glyph = U16(font, at);
        return glyph == 0 ? 0 : glyph + delta;
    }

    private static void ReadFormat12(ReadOnlySpan<byte> font, int at, FontCoverage into)
    {
        long groups = U32(font, at + 12);
        for (long g = 0; g < groups; g++)
        {
            int group = at + 16 + (int)g * 12;
            long start = U32(font, group), end = Math.Min(U32(font, group + 4), Planes - 1);
            long glyph = U32(font, group + 8);
            for (long c = start; c <= end; c++, glyph++)
                if (glyph != 0) into.Add((int)c);
        }
    }

    private static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));

    private static long U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));
}
