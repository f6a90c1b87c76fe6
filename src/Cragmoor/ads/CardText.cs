using System.Globalization;
using System.Text;

namespace Cragmoor.Ads;

/// <summary>
/// Makes a catalogue text fit for a card, once, as the catalogue is read: line breaks, tabs and other control
/// characters become spaces, runs of spaces one, and a text longer than the card can show is cut at a word
/// with an ellipsis. Only the start of a long text is ever looked at.
/// </summary>
public static class CardText
{
    public const string Ellipsis = "\u2026";

    /// <summary>The text in one line of at most <paramref name="length"/> characters, the ellipsis included.</summary>
    public static string Cut(string? text, int length)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(length, 2);
        if (string.IsNullOrEmpty(text)) return "";
        var line = new StringBuilder(Math.Min(text.Length, length + 1));
        bool space = false, more = false;
        foreach (char c in text)
        {
            var kind = char.GetUnicodeCategory(c);
            if (kind == UnicodeCategory.Format) continue;
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                space = line.Length > 0;
                continue;
            }
            if (space) line.Append(' ');
            space = false;
            line.Append(c);
            if (line.Length > length)
            {
                more = true;
                break;
            }
        }
        if (!more) return line.ToString();

        // Room for the ellipsis; cut at the last space when that keeps most of the line.
        int end = length - 1;
        int word = -1;
        for (int i = end; i > end / 2; i--)
            if (line[i] == ' ') { word = i; break; }
        if (word > 0) end = word;
        // Never half a surrogate pair.
        if (end > 0 && char.IsHighSurrogate(line[end - 1])) end--;
        return line.ToString(0, end).TrimEnd(' ', ',', ';', ':', '-') + Ellipsis;
    }
}
