using System.Diagnostics;
using System.Globalization;

namespace Cragmoor.Desktop.Rendering;

/// <summary>
/// Measures a drawing feature against its absence in one run: with CRAGMOOR_DRAW_ALTERNATE=FEATURE every
/// second frame is drawn without it (levels: the ground's coarser levels; the others in <see cref="Names"/>),
/// and the log gets both kinds' median frame time (start of one frame's drawing to the next's, so swap, update and physics are in it) once per
/// <see cref="Window"/> frames. Neighbouring frames see the same machine load, which a shared machine's
/// runs from separate builds never do.
/// </summary>
internal sealed class DrawAlternation
{
    public const string EnvironmentVariable = "CRAGMOOR_DRAW_ALTERNATE";
    public const int Window = 600;

    private readonly float[] _with = new float[Window / 2];
    private readonly float[] _without = new float[Window / 2];
    private static readonly (string Name, DrawFeature Feature)[] Names =
    [
        ("levels", DrawFeature.Levels),
        ("clear", DrawFeature.WholeClear),
        ("unblended", DrawFeature.OpaqueUnblended),
        ("shadowarea", DrawFeature.ShadowWhereReached),
        ("soft", DrawFeature.SoftShadow),
        ("flush", DrawFeature.Unflushed),
        ("scale", DrawFeature.ReducedScale),
        ("shadows", DrawFeature.Shadows),
        ("all", DrawFeature.Levels | DrawFeature.WholeClear | DrawFeature.OpaqueUnblended | DrawFeature.ShadowWhereReached | DrawFeature.Unflushed),
    ];

    private readonly Action<string> _log;
    private readonly string _name;
    private long _last;
    private int _frame;
    private int _withCount;
    private int _withoutCount;

    private DrawAlternation(Action<string> log, string name, DrawFeature feature)
    {
        _log = log;
        _name = name;
        Feature = feature;
    }

    /// <summary>What every second frame goes without.</summary>
    public DrawFeature Feature { get; }

    /// <summary>Null unless the environment asks for it; an unknown feature is logged and ignored.</summary>
    public static DrawAlternation? FromEnvironment(Action<string> log)
    {
        var feature = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrEmpty(feature)) return null;
        foreach (var (name, flag) in Names)
            if (name == feature) return new DrawAlternation(log, name, flag);
        log($"{EnvironmentVariable}={feature}: unknown feature (known: {string.Join(", ", Names.Select(n => n.Name))}); drawing as usual");
        return null;
    }

    /// <summary>Books the frame that just ended and says whether the next one goes without the feature.</summary>
    public bool BeginFrame()
    {
        long now = Stopwatch.GetTimestamp();
        bool endedWithout = (_frame & 1) == 1;
        if (_last != 0)
        {
            float ms = (float)Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
            if (endedWithout) _without[_withoutCount++] = ms; else _with[_withCount++] = ms;
        }
        _last = now;
        _frame++;
        if (_withCount == _with.Length || _withoutCount == _without.Length) Report();
        return (_frame & 1) == 1;
    }

    private void Report()
    {
        float with = Median(_with, _withCount), without = Median(_without, _withoutCount);
        _log(string.Create(CultureInfo.InvariantCulture,
            $"alternate frames: median {with:0.00} ms with {_name}, {without:0.00} ms without, ratio {with / without:0.000}"));
        _withCount = _withoutCount = 0;
    }

    private static float Median(float[] values, int count)
    {
        if (count == 0) return float.NaN;
        Array.Sort(values, 0, count);
        return values[count / 2];
    }
}
