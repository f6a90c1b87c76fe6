/*
 * Loads font bytes through FontCoverage.Read and asks the result which code points it holds. The
 * shipped-font theories take their files from the assets folder beside the test binaries by way of
 * Shipped, so a missing file fails them with an IO exception, not an assertion. The
 * malformed-input theory hands its bytes to Read directly and expects an empty coverage back.
 */
using Cragmoor.Desktop.Rendering;

namespace Cragmoor.Tests.Desktop;

/// <summary>What the shipped fonts can draw, read from their character maps.</summary>
public class FontCoverageTests
{
    private static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    private static FontCoverage Shipped(string file) => FontCoverage.Read(File.ReadAllBytes(Path.Combine(Fonts, file)));

    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    public void TheShippedFontsCoverLatinGreekCyrillicAndTheBoxButNotChinese(string file)
    {
        var coverage = Shipped(file);
        foreach (char c in "AzéŁΩμέγαВодительЖ€…□")
            Assert.True(coverage.Contains(c), $"{file} should cover U+{(int)c:X4}");
        // Ints, not chars, because -1 and 0x110000 lie just outside the Unicode range and must
        // also answer false.
        foreach (int c in new[] { 0x5C71, 0x7530, 0xAC00, 0x0000, 0x1F, -1, 0x110000 })
            Assert.False(coverage.Contains(c), $"{file} should not cover U+{c:X4}");
        Assert.InRange(coverage.Count, 2000, 10000);
    }

    /// <summary>The split readout's signs and marks are in both shipped fonts: drawn, never boxed.</summary>
    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    public void TheShippedFontsDrawTheSplitsSignsAndMarks(string file)
    {
        var coverage = Shipped(file);
        foreach (char c in new[] { Cragmoor.Records.SplitDelta.Minus, '+', '±', Cragmoor.Level.SplitReadout.AheadMark, Cragmoor.Level.SplitReadout.BehindMark, '·' })
            Assert.True(coverage.Contains(c), $"{file} should cover U+{(int)c:X4}");
    }

    /// <summary>
    /// The last entry keeps the first 2000 bytes of a real font, so its opening is genuine and only
    /// what lies past the cut is missing.
    /// </summary>
    public static TheoryData<string, byte[]> NotFonts => new()
    {
        { "empty", [] },
        { "text", "not a font at all, just words"u8.ToArray() },
        { "a table list that runs off the end", [0, 1, 0, 0, 0, 40, 0, 0, 0, 0, 0, 0] },
        { "the shipped font cut short", File.ReadAllBytes(Path.Combine(Fonts, "DejaVuSans.ttf"))[..2000] },
    };

    [Theory]
    [MemberData(nameof(NotFonts))]
    public void BytesThatAreNoFontCoverNothingAndNeverThrow(string name, byte[] bytes)
    {
        var coverage = FontCoverage.Read(bytes);
        Assert.True(coverage.Count == 0 && !coverage.Contains('A'), $"{name}: {coverage.Count} characters");
    }
}
