using Cragmoor.Desktop.Rendering;

namespace Cragmoor.Tests.Desktop;

/// <summary>The mipmaps made before upload: as many levels as the GL expects, each the mean of the level above.</summary>
public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(160, 160, 8)]
    [InlineData(960, 540, 10)]
    [InlineData(1024, 3, 11)]
    public void LevelsRunDownToOnePixel(int width, int height, int levels) =>
        Assert.Equal(levels, GpuTexture.MipLevels(width, height));

    [Fact]
    public void EachPixelIsTheMeanOfItsBlockAndAnOddEdgeRepeats()
    {
        // 3x2, one channel varied: red 0,40,80 over 120,160,200; the rest constant.
        var source = new byte[3 * 2 * 4];
        byte[] red = [0, 40, 80, 120, 160, 200];
        for (int i = 0; i < 6; i++)
        {
            source[i * 4] = red[i];
            source[i * 4 + 1] = 7;
            source[i * 4 + 2] = 255;
            source[i * 4 + 3] = 128;
        }
        var target = new byte[4];
        GpuTexture.Halve(source, 3, 2, target);
        // The one pixel of the 1x1 level covers the first 2x2 block: (0 + 40 + 120 + 160) / 4.
        Assert.Equal(new byte[] { 80, 7, 255, 128 }, target);

        // A 1x3 column halves to 1x1 from rows 0 and 1; width 1 repeats its only column.
        byte[] column = [10, 0, 0, 255, 30, 0, 0, 255, 250, 0, 0, 255];
        GpuTexture.Halve(column, 1, 3, target);
        Assert.Equal(new byte[] { 20, 0, 0, 255 }, target);
    }
}
