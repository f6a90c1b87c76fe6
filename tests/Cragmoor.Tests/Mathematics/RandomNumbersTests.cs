/*
 * Checks that RandomNumbers repeats itself for a given seed and keeps its draws within their
 * bounds. Fixed seeds make the statistical tests come out the same on every run, so a failure
 * there means the generator changed and not bad luck. The range tests lean on extremes: the limits
 * of int and float, and empty or reversed ranges.
 */
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Tests.Mathematics;

public class RandomNumbersTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var first = new RandomNumbers(1234);
        var second = new RandomNumbers(1234);
        var other = new RandomNumbers(1235);
        int differences = 0;

        for (int i = 0; i < 200; i++)
        {
            // Three kinds of draw are mixed in one order, so the two generators must stay in step
            // across all of them and not just for integers.
            int draw = first.Range(0, 1000);
            Assert.Equal(draw, second.Range(0, 1000));
            Assert.Equal(first.Range(-1f, 1f), second.Range(-1f, 1f));
            Assert.Equal(first.Value01(), second.Value01());
            if (other.Range(0, 1000) != draw) differences++;
            // These two values are thrown away; drawing them keeps this generator at the same
            // place in its sequence as the others.
            other.Range(-1f, 1f);
            other.Value01();
        }

        // Unrelated draws from 1000 values agree about once in a thousand, so nearly all 200
        // should differ and 150 leaves ample room.
        Assert.True(differences > 150, "a neighbouring seed should give an unrelated stream");
    }

    [Fact]
    public void A_seed_gives_the_same_numbers_on_every_build()
    {
        // Replays and seeded terrain are stored as seeds, so the stream is pinned. These values were checked
        // against a separate reference of the same generator.
        var random = new RandomNumbers(42);
        int[] draws = Enumerable.Range(0, 6).Select(_ => random.Range(0, 1_000_000)).ToArray();

        Assert.Equal(new[] { 413701, 969787, 3983, 539537, 650083, 594796 }, draws);
    }

    /// <summary>
    /// The last two cases sit against the limits of int, where a careless sum of minimum and offset
    /// would overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(7, 8)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 3)]
    public void Integer_range_hits_every_value_and_never_the_upper_end(int min, int maxExclusive)
    {
        var random = new RandomNumbers(7);
        var seen = new HashSet<int>();

        for (int i = 0; i < 2000; i++)
        {
            int value = random.Range(min, maxExclusive);
            Assert.InRange(value, min, maxExclusive - 1);
            seen.Add(value);
        }

        // The widest case has ten values, so 2000 draws reach each of them many times over.
        Assert.Equal(maxExclusive - min, seen.Count);
    }

    [Fact]
    public void Integer_range_spanning_every_int_stays_in_bounds_and_reaches_both_signs()
    {
        var random = new RandomNumbers(9);
        bool negative = false, positive = false;

        for (int i = 0; i < 200; i++)
        {
            // The width here is 4294967295, which does not fit in an int; computed as one it would
            // wrap to -1 and look like an empty range.
            int value = random.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, value);
            negative |= value < 0;
            positive |= value > 0;
        }

        Assert.True(negative && positive);
    }

    /// <summary>
    /// Reversed bounds count as empty too: 5 to 2 gives 5, the first argument, not the smaller one.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void An_empty_integer_range_gives_its_minimum(int min, int maxExclusive)
    {
        Assert.Equal(min, new RandomNumbers(3).Range(min, maxExclusive));
    }

    /// <summary>
    /// The ends may come in either order. In the last case the width, 6.8e38, is beyond the largest
    /// float, so a plain b - a would be infinite.
    /// </summary>
    [Theory]
    [InlineData(-2, 3)]
    [InlineData(3, -2)]
    [InlineData(1, 1)]
    [InlineData(-3.4e38, 3.4e38)]
    public void Float_range_stays_between_its_ends(float a, float b)
    {
        var random = new RandomNumbers(11);
        float low = MathF.Min(a, b), high = MathF.Max(a, b);

        for (int i = 0; i < 2000; i++)
            Assert.InRange(random.Range(a, b), low, high);
    }

    [Fact]
    public void Unit_values_are_spread_evenly_over_zero_to_one()
    {
        var random = new RandomNumbers(5);
        var buckets = new int[10];

        for (int i = 0; i < 100_000; i++)
        {
            float value = random.Value01();
            Assert.InRange(value, 0f, 1f);
            // A value of 1 is allowed and would give index 10, past the end of the array, so it is
            // counted in the last bucket.
            buckets[Math.Min(9, (int)(value * 10f))]++;
        }

        // Each bucket expects 10,000 with a standard deviation of about 95, so a margin of 500 is
        // more than five deviations.
        Assert.All(buckets, count => Assert.InRange(count, 9_500, 10_500));
    }

    [Fact]
    public void Unseeded_generators_still_produce_values()
    {
        var random = new RandomNumbers();
        // Without a seed there is no known sequence to compare, so only the bounds are checked.
        Assert.InRange(random.Range(10, 20), 10, 19);
    }
}
