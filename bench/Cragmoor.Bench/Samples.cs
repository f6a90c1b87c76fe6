using System.Globalization;

namespace Cragmoor.Bench;

/// <summary>
/// Measured values (frame costs in ms, most of them), sorted once: the mean, the median, a percentile and the
/// extremes every bench prints. The median is the upper one of an even count and a percentile is the value at
/// index count × p, as the benches have always printed them, so figures stay comparable with earlier runs.
/// An empty set reads 0 everywhere.
/// </summary>
internal sealed class Samples
{
    private readonly double[] _sorted;

    public Samples(IEnumerable<double> values)
    {
        _sorted = values.ToArray();
        Array.Sort(_sorted);
        double sum = 0;
        foreach (double v in _sorted) sum += v;
        Mean = _sorted.Length == 0 ? 0 : sum / _sorted.Length;
    }

    public int Count => _sorted.Length;
    public double Mean { get; }
    public double Median => At(_sorted.Length / 2);
    public double P99 => Percentile(0.99);
    public double Min => At(0);
    public double Max => At(_sorted.Length - 1);

    /// <summary>The value below which a share p (0 to 1) of the samples fall.</summary>
    public double Percentile(double p) => At((int)(_sorted.Length * p));

    public int CountAbove(double limit) => _sorted.Count(v => v > limit);

    /// <summary>"mean … ms, p50 … ms, p99 … ms", and ", max … ms" when asked, each in the number format given.</summary>
    public string Describe(string format, bool withMax = false)
    {
        string line = $"mean {Show(Mean, format)} ms, p50 {Show(Median, format)} ms, p99 {Show(P99, format)} ms";
        return withMax ? line + $", max {Show(Max, format)} ms" : line;
    }

    private static string Show(double value, string format) => value.ToString(format, CultureInfo.CurrentCulture);

    private double At(int index) => _sorted.Length == 0 ? 0 : _sorted[Math.Clamp(index, 0, _sorted.Length - 1)];
}
