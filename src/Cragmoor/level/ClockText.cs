using System.Globalization;

namespace Cragmoor.Level;

/// <summary>
/// The level clock's label for a whole number of seconds left: "45Sec" under a minute, "2:05" from one.
/// Every text up to an hour and a half is made once, on first use, so a running clock allocates nothing.
/// </summary>
public static class ClockText
{
    // Far more than any level's time with every checkpoint's bonus; a longer clock formats as it goes.
    private const int Kept = 5400;
    private static readonly string[] Texts = Enumerable.Range(0, Kept).Select(Format).ToArray();

    public static string For(int wholeSeconds)
    {
        if (wholeSeconds < 0) wholeSeconds = 0;
        return wholeSeconds < Kept ? Texts[wholeSeconds] : Format(wholeSeconds);
    }

    private static string Format(int w) =>
        w < 60
            ? w.ToString(CultureInfo.InvariantCulture) + "Sec"
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", w / 60, w % 60);
}
