namespace Cragmoor.Desktop.Rendering;

/// <summary>Cuts a line that is too wide for its box and ends it with an ellipsis. Only what is drawn is cut.</summary>
internal static class TextFit
{
    public const string Ellipsis = "…";

    /// <summary>The text itself when it fits; else its longest start that fits with "…" after it ("" when not even that fits).</summary>
    public static string Shorten(string text, float width, Func<string, float> measure) =>
        measure(text) <= width ? text : Close(text, width, measure);

    /// <summary>
    /// The text's longest start, the whole text included, that fits with "…" after it ("" when not even that
    /// fits): the last line drawn of a text that goes on.
    /// </summary>
    public static string Close(string text, float width, Func<string, float> measure)
    {
        if (measure(Ellipsis) > width) return "";
        // The widest start that fits: widths grow with length, so halve the range.
        int low = 0, high = text.Length;
        while (low < high)
        {
            int mid = (low + high + 1) / 2;
            if (measure(Cut(text, mid)) <= width) low = mid;
            else high = mid - 1;
        }
        return Cut(text, low);
    }

    private static string Cut(string text, int length)
    {
        // Never end on half a surrogate pair.
        if (length > 0 && length < text.Length && char.IsHighSurrogate(text[length - 1])) length--;
        return text[..length].TrimEnd() + Ellipsis;
    }
}
