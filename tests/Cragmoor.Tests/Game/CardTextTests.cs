using Cragmoor.Ads;

namespace Cragmoor.Tests.Game;

public class CardTextTests
{
    [Theory]
    [InlineData("Fell Runner", 12, "Fell Runner")]                          // fits: untouched
    [InlineData("  Two\r\nlines\tand\u0000more  ", 40, "Two lines and more")] // controls and runs of spaces become one space
    [InlineData("\u202Egnirts", 12, "gnirts")]                               // no direction overrides
    [InlineData("Race the ridge lines before the weather turns", 20, "Race the ridge…")] // cut at a word
    [InlineData("Supercalifragilistic", 10, "Supercali…")]                   // no word to cut at
    [InlineData("abcdefgh😀z", 10, "abcdefgh…")]                              // never half an emoji
    [InlineData("", 10, "")]
    [InlineData(null, 10, "")]
    public void A_text_becomes_one_line_no_longer_than_its_card_allows(string? text, int length, string shown)
    {
        string result = CardText.Cut(text, length);
        Assert.Equal(shown, result);
        Assert.True(result.Length <= length);
    }

    [Fact]
    public void A_huge_text_is_cut_from_its_start()
    {
        string huge = new('x', 200_000);
        Assert.Equal(new string('x', 31) + CardText.Ellipsis, CardText.Cut(huge, 32));
    }
}
