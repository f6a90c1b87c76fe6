using Cragmoor.Desktop.Rendering;

namespace Cragmoor.Tests.Desktop;

public class TextFitTests
{
    // Every char 10 px wide, the ellipsis too: widths are easy to read off.
    private static float Measure(string s) => s.Length * 10f;

    [Theory]
    [InlineData("Rowan", 50f, "Rowan")]          // fits exactly: untouched
    [InlineData("Rowan", 49f, "Row…")]
    [InlineData("Rowan", 20f, "R…")]
    [InlineData("Rowan", 10f, "…")]
    [InlineData("Rowan", 9f, "")]                 // not even the ellipsis fits
    [InlineData("Ro wan", 40f, "Ro…")]            // no space left before the ellipsis
    [InlineData("ab😀cd", 40f, "ab…")]            // never half an emoji
    [InlineData("", 0f, "")]
    public void A_line_too_wide_is_cut_to_its_widest_start_that_fits_with_an_ellipsis(string text, float width, string shown)
    {
        string result = TextFit.Shorten(text, width, Measure);
        Assert.Equal(shown, result);
        Assert.True(Measure(result) <= width);
    }

    [Theory]
    [InlineData("Rowan", 60f, "Rowan…")]         // the whole line and the ellipsis fit
    [InlineData("Rowan", 59f, "Rowa…")]
    [InlineData("Ro wan", 40f, "Ro…")]
    [InlineData("Rowan", 9f, "")]
    public void The_last_line_of_a_text_that_goes_on_ends_with_an_ellipsis_inside_its_width(string line, float width, string shown)
    {
        string result = TextFit.Close(line, width, Measure);
        Assert.Equal(shown, result);
        Assert.True(Measure(result) <= width);
    }
}
