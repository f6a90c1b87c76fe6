using System.Numerics;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.World;

/// <summary>
/// One dirt track's centre-line, resampled at even steps along its length. Closed tracks wrap around;
/// open ones clamp at their ends. Heights are the finished ground on the centre-line.
/// </summary>
public sealed class TrackPath
{
    private readonly Vector2[] _points;
    private readonly float[] _heights;
    private readonly float[] _headings;
    private readonly float[] _curvatures;
    private readonly float[] _banks;
    private readonly float[] _junctionFade;
    private readonly float[] _level;

    internal TrackPath(int index, string name, float width, bool closed, Vector2[] points, float step)
    {
        Index = index;
        Name = name;
        Width = width;
        IsClosed = closed;
        _points = points;
        Step = step;
        int n = points.Length;
        Length = closed ? n * step : (n - 1) * step;
        _heights = new float[n];
        _headings = new float[n];
        _curvatures = new float[n];
        _banks = new float[n];
        _junctionFade = new float[n];
        Array.Fill(_junctionFade, 1f);
        _level = new float[n];
        for (int i = 0; i < n; i++)
        {
            var d = Sample2(i + 1) - Sample2(i - 1);
            _headings[i] = MathF.Atan2(d.X, d.Y);
        }
        // Turn rate over about ten metres either side, smooth enough to bank by.
        int reach = Math.Max(1, (int)MathF.Round(10f / step));
        for (int i = 0; i < n; i++)
        {
            float turn = AngleDelta(Heading(i - reach), Heading(i + reach));
            int span = (Clamp(i + reach) - Clamp(i - reach));
            _curvatures[i] = span == 0 ? 0f : turn / (span * step);
        }
    }

    /// <summary>Position in the terrain's list of tracks.</summary>
    public int Index { get; }
    public string Name { get; }
    public float Width { get; }
    public float HalfWidth => Width * 0.5f;
    public bool IsClosed { get; }
    public float Length { get; }

    /// <summary>Distance between consecutive samples, metres.</summary>
    public float Step { get; }

    public int SampleCount => _points.Length;

    /// <summary>Sample i on the ground (wraps on closed tracks, clamps on open ones).</summary>
    public Vector3 Sample(int i)
    {
        int k = Clamp(i);
        return new Vector3(_points[k].X, _heights[k], _points[k].Y);
    }

    public float DistanceOf(int sample) => Clamp(sample) * Step;

    /// <summary>Wraps a distance onto a closed track, clamps it onto an open one.</summary>
    public float Wrap(float distance) =>
        IsClosed ? Angles.Wrap(distance, Length) : Math.Clamp(distance, 0f, Length);

    /// <summary>The centre-line point on the ground at a distance along the track.</summary>
    public Vector3 PointAt(float distance)
    {
        Locate(distance, out int i, out float t);
        var a = Sample(i);
        var b = Sample(i + 1);
        return Vector3.Lerp(a, b, t);
    }

    /// <summary>Horizontal unit direction of travel at a distance.</summary>
    public Vector3 DirectionAt(float distance)
    {
        float yaw = HeadingAt(distance);
        return new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
    }

    /// <summary>Heading in degrees: 0 along +z, positive turning right (toward +x).</summary>
    public float YawDegreesAt(float distance) => HeadingAt(distance) * Angles.RadiansToDegrees;

    /// <summary>Signed turn rate (radians per metre), positive bending right.</summary>
    public float CurvatureAt(float distance)
    {
        Locate(distance, out int i, out float t);
        return _curvatures[Clamp(i)] + (_curvatures[Clamp(i + 1)] - _curvatures[Clamp(i)]) * t;
    }

    /// <summary>Rise of the ground per metre to the right of the centre-line (banked turns), at a distance.</summary>
    public float BankAt(float distance)
    {
        Locate(distance, out int i, out float t);
        return _banks[Clamp(i)] + (_banks[Clamp(i + 1)] - _banks[Clamp(i)]) * t;
    }

    internal Vector2 Sample2(int i) => _points[Clamp(i)];
    internal float Heading(int i) => _headings[Clamp(i)];
    internal float Curvature(int i) => _curvatures[Clamp(i)];
    internal float Bank(int i) => _banks[Clamp(i)];
    internal void SetBank(int i, float bank) => _banks[i] = bank;
    internal void SetHeight(int i, float height) => _heights[i] = height;
    internal void SetJunctionFade(int i, float fade) => _junctionFade[i] = fade;

    /// <summary>0 at a junction or an open end, rising to 1 clear of them: where banking and levelling ease off.</summary>
    internal float JunctionFadeAt(float distance)
    {
        Locate(distance, out int i, out float t);
        return _junctionFade[Clamp(i)] + (_junctionFade[Clamp(i + 1)] - _junctionFade[Clamp(i)]) * t;
    }

    internal float JunctionFade(int i) => _junctionFade[Clamp(i)];

    internal void SetLevel(int i, float level) => _level[i] = level;

    /// <summary>The planned centre-line height (before the ground is shaped to it).</summary>
    internal float LevelAt(float distance)
    {
        Locate(distance, out int i, out float t);
        return _level[Clamp(i)] + (_level[Clamp(i + 1)] - _level[Clamp(i)]) * t;
    }

    internal Vector2 PointAt2(float distance)
    {
        Locate(distance, out int i, out float t);
        return Vector2.Lerp(Sample2(i), Sample2(i + 1), t);
    }

    internal int Clamp(int i)
    {
        int n = _points.Length;
        if (IsClosed) return ((i % n) + n) % n;
        return i < 0 ? 0 : i >= n ? n - 1 : i;
    }

    private float HeadingAt(float distance)
    {
        Locate(distance, out int i, out float t);
        float a = Heading(i);
        return a + AngleDelta(a, Heading(i + 1)) * t;
    }

    private void Locate(float distance, out int index, out float t)
    {
        float s = Wrap(distance) / Step;
        index = (int)MathF.Floor(s);
        t = s - index;
        if (!IsClosed && index >= _points.Length - 1)
        {
            index = _points.Length - 1;
            t = 0f;
        }
    }

    internal static float AngleDelta(float from, float to)
    {
        float d = to - from;
        while (d > MathF.PI) d -= MathF.Tau;
        while (d < -MathF.PI) d += MathF.Tau;
        return d;
    }
}
