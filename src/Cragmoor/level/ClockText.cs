using System.Globalization;

namespace Cragmoor.Level;

/// <summary>
/// The level clock's label for a whole number of seconds left: "45Sec" under a minute, "2:05" from one.
/// Each text is made once and kept, so a running clock allocates nothing.
/// </summary>
public static class ClockText
{
    // An hour and a half: far more than any level's time with every checkpoint's bonus.
    private const int Kept = 5400;
    private static readonly string?[] Texts = new string?[Kept];

    public static string For(int wholeSeconds)
    {
        if (wholeSeconds < 0) wholeSeconds = 0;
        if (wholeSeconds >= Kept) return Format(wholeSeconds);
        return Texts[wholeSeconds] ??= Format(wholeSeconds);
    }

    /// <summary>Makes the texts from 0 up to a number of seconds ahead of time, at set-up rather than while driving.</summary>
    public static void Prepare(int upToSeconds)
    {
        int last = Math.Min(upToSeconds, Kept - 1);
        for (int w = 0; w <= last; w++) Texts[w] ??= Format(w);
    }

    private static string Format(int w) =>
        w < 60
            ? w.ToString(CultureInfo.InvariantCulture) + "Sec"
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", w / 60, w % 60);
}
