using System.Globalization;

namespace Cragmoor.Records;

/// <summary>
/// A split against the rival's at the same gate, as the player reads it: to a tenth of a second, with its sign.
/// "−1.4 s" ahead (quicker), "+0.8 s" behind, "±0.0 s" when the tenths are the same; no rival, no difference.
/// </summary>
public readonly record struct SplitDelta(SplitKind Kind, int Tenths)
{
    /// <summary>The minus sign proper (U+2212): the hyphen reads short beside a plus.</summary>
    public const char Minus = '\u2212';

    /// <summary>The marks beside a difference, so ahead and behind read apart without colour: down ahead, up behind.</summary>
    public const char AheadMark = '\u25BC';
    public const char BehindMark = '\u25B2';

    /// <summary>A split of <paramref name="seconds"/> against the rival's <paramref name="rival"/> (null: none).</summary>
    public static SplitDelta Of(float seconds, float? rival)
    {
        if (rival is not { } r || !float.IsFinite(r) || !float.IsFinite(seconds)) return new SplitDelta(SplitKind.Alone, 0);
        // To thousandths first: splits are whole physics steps, and a difference of exactly 0.05 s (three steps)
        // must not fall either way on float noise. Then to tenths, halves away from zero, as the player reads it.
        long thousandths = (long)Math.Round((seconds - (double)r) * 1000.0, MidpointRounding.AwayFromZero);
        int tenths = (int)((Math.Abs(thousandths) + 50) / 100) * Math.Sign(thousandths);
        var kind = tenths < 0 ? SplitKind.Ahead : tenths > 0 ? SplitKind.Behind : SplitKind.Level;
        return new SplitDelta(kind, tenths);
    }

    /// <summary>The difference, "−1.4 s", "+0.8 s", "±0.0 s"; empty with no rival.</summary>
    public string Text
    {
        get
        {
            if (Kind == SplitKind.Alone) return "";
            int a = Math.Abs(Tenths);
            string sign = Kind switch { SplitKind.Ahead => Minus.ToString(), SplitKind.Behind => "+", _ => "±" };
            return string.Create(CultureInfo.InvariantCulture, $"{sign}{a / 10}.{a % 10} s");
        }
    }

    /// <summary>The difference with its mark, "▼ −1.4 s", "▲ +0.8 s", "±0.0 s"; empty with no rival.</summary>
    public string MarkedText => Kind switch
    {
        SplitKind.Ahead => AheadMark + " " + Text,
        SplitKind.Behind => BehindMark + " " + Text,
        _ => Text,
    };

    /// <summary>The difference in seconds, as shown (negative ahead); null with no rival.</summary>
    public float? Seconds => Kind == SplitKind.Alone ? null : Tenths / 10f;
}
