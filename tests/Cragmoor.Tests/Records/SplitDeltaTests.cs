/*
 * Tables of cases for the two texts players read during a race: the difference from a rival's
 * split, made by SplitDelta.Of, and a time in minutes, made by RaceTime.Text. Both round to a
 * tenth of a second, and most rows sit at or near a rounding edge.
 */
using Cragmoor.Records;

namespace Cragmoor.Tests.Records;

public class SplitDeltaTests
{
    /// <summary>
    /// The kind follows the rounded difference, not the raw one. 41.36 against 41.4 is 0.04 s ahead
    /// and reads as level, while 41.35 is 0.05 s ahead and rounds away from zero to −0.1.
    /// </summary>
    public static TheoryData<string, float, float?, SplitKind, string, float?> Splits => new()
    {
        // case, split, rival's split → kind, text, shown difference
        { "ahead", 40.0f, 41.4f, SplitKind.Ahead, "\u22121.4 s", -1.4f },
        { "behind", 42.2f, 41.4f, SplitKind.Behind, "+0.8 s", 0.8f },
        { "equal", 41.4f, 41.4f, SplitKind.Level, "±0.0 s", 0f },
        { "no record yet", 41.3f, null, SplitKind.Alone, "", null },
        { "a hair ahead is level", 41.36f, 41.4f, SplitKind.Level, "±0.0 s", 0f },
        { "a hair behind is level", 41.449f, 41.4f, SplitKind.Level, "±0.0 s", 0f },
        { "half a tenth ahead shows", 41.35f, 41.4f, SplitKind.Ahead, "\u22120.1 s", -0.1f },
        { "half a tenth behind shows", 41.45f, 41.4f, SplitKind.Behind, "+0.1 s", 0.1f },
        // Splits are whole steps of 1/60 s: three steps is 0.05 s however the floats fall.
        { "three steps behind", 183 / 60f, 180 / 60f, SplitKind.Behind, "+0.1 s", 0.1f },
        { "two steps ahead", 178 / 60f, 180 / 60f, SplitKind.Level, "±0.0 s", 0f },
        { "rounds up to the next second", 42.35f, 41.4f, SplitKind.Behind, "+1.0 s", 1f },
        { "a minute behind", 101.4f, 41.4f, SplitKind.Behind, "+60.0 s", 60f },
        { "a broken rival counts as none", 41.3f, float.NaN, SplitKind.Alone, "", null },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void A_split_reads_against_the_rivals_to_a_tenth_with_its_sign(string name, float seconds, float? rival, SplitKind kind, string text, float? shown)
    {
        var delta = SplitDelta.Of(seconds, rival);
        Assert.True((kind, text) == (delta.Kind, delta.Text), $"{name}: {delta.Kind} \"{delta.Text}\"");
        // A missing rival must give no difference at all, not zero, which would mean level.
        Assert.Equal(shown.HasValue, delta.Seconds.HasValue);
        if (shown is { } s) Assert.Equal(s, delta.Seconds!.Value, 0.001f);
    }

    /// <summary>
    /// Rounding comes before the split into minutes, so 59.96 carries over to 1:00.0 and doesn't
    /// read 0:60.0. Negative and NaN times read as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00.0")]
    [InlineData(41.3f, "0:41.3")]
    [InlineData(59.96f, "1:00.0")]
    [InlineData(72.44f, "1:12.4")]
    [InlineData(600.05f, "10:00.1")]
    [InlineData(4347 / 60f, "1:12.5")]
    [InlineData(-3f, "0:00.0")]
    [InlineData(float.NaN, "0:00.0")]
    public void A_time_reads_as_minutes_seconds_and_tenths(float seconds, string text) => Assert.Equal(text, RaceTime.Text(seconds));
}
