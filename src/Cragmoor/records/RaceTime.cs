using System.Globalization;

namespace Cragmoor.Records;

/// <summary>A run's time as the screens show it: minutes, seconds and tenths, "1:12.4", "0:41.3".</summary>
public static class RaceTime
{
    public static string Text(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        // Through thousandths, as the splits' differences, so a time of whole steps ending in .x5 rounds up
        // whatever its float; then to a tenth once, so 59.96 s reads "1:00.0", never "0:60.0".
        long tenths = ((long)Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero) + 50) / 100;
        long minutes = tenths / 600, rest = tenths % 600;
        return string.Create(CultureInfo.InvariantCulture, $"{minutes}:{rest / 10:00}.{rest % 10}");
    }
}
