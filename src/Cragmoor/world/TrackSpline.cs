/*
 * Turns a few control points into evenly spaced points on a smooth curve, in two passes. Resample
 * first takes dense points from CatmullRom, with Control supplying neighbours past the ends, then
 * measures the running length along them and interpolates at equal distances. The second pass is
 * needed because equal steps of the curve parameter do not give equal distances.
 */
using System.Numerics;

namespace Cragmoor.World;

/// <summary>Centripetal Catmull-Rom through control points, resampled at even steps of arc length.</summary>
internal static class TrackSpline
{
    private const int SubSamples = 48;

    public static Vector2[] Resample(IReadOnlyList<Vector2> controls, bool closed, float step, out float actualStep)
    {
        var dense = new List<Vector2>();
        int n = controls.Count;
        int segments = closed ? n : n - 1;
        for (int s = 0; s < segments; s++)
        {
            var p0 = Control(controls, s - 1, closed);
            var p1 = Control(controls, s, closed);
            var p2 = Control(controls, s + 1, closed);
            var p3 = Control(controls, s + 2, closed);
            for (int k = 0; k < SubSamples; k++) dense.Add(CatmullRom(p0, p1, p2, p3, k / (float)SubSamples));
        }
        if (closed) dense.Add(dense[0]);
        else dense.Add(controls[n - 1]);

        var lengths = new float[dense.Count];
        for (int i = 1; i < dense.Count; i++) lengths[i] = lengths[i - 1] + Vector2.Distance(dense[i - 1], dense[i]);
        float total = lengths[^1];
        // A whole number of steps must fit, so the step is stretched or shrunk. Length 102 with
        // step 10 gives 10 steps of 10.2: 10 points when closed, as the start is not repeated, and
        // 11 when open.
        int count = Math.Max(2, (int)MathF.Round(total / step));
        float actual = total / count;
        actualStep = actual;
        var result = new Vector2[closed ? count : count + 1];
        // Targets only grow, so j never moves back and the whole resampling is a single walk.
        int j = 0;
        for (int i = 0; i < result.Length; i++)
        {
            float target = i * actual;
            while (j < dense.Count - 2 && lengths[j + 1] < target) j++;
            float span = lengths[j + 1] - lengths[j];
            float t = span > 1e-6f ? (target - lengths[j]) / span : 0f;
            result[i] = Vector2.Lerp(dense[j], dense[j + 1], Math.Clamp(t, 0f, 1f));
        }
        return result;
    }

    private static Vector2 Control(IReadOnlyList<Vector2> c, int i, bool closed)
    {
        int n = c.Count;
        if (closed) return c[((i % n) + n) % n];
        // Past an open end the neighbour is mirrored through the end point: (0,0) then (3,1) gives
        // (-3,-1). This needs at least two controls.
        if (i < 0) return c[0] * 2f - c[1];
        if (i >= n) return c[n - 1] * 2f - c[n - 2];
        return c[i];
    }

    // Centripetal parametrisation never loops or cusps between control points.
    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float t0 = 0f;
        float t1 = t0 + Knot(p0, p1);
        float t2 = t1 + Knot(p1, p2);
        float t3 = t2 + Knot(p2, p3);
        // Maps t from 0..1 onto the knots of p1 and p2, so the curve meets p1 at 0 and p2 at 1.
        float u = t1 + (t2 - t1) * t;
        var a1 = Blend(p0, p1, t0, t1, u);
        var a2 = Blend(p1, p2, t1, t2, u);
        var a3 = Blend(p2, p3, t2, t3, u);
        var b1 = Blend(a1, a2, t0, t2, u);
        var b2 = Blend(a2, a3, t1, t3, u);
        return Blend(b1, b2, t1, t2, u);
    }

    /// <summary>
    /// The floor keeps knots apart when two controls coincide; otherwise Blend would divide by
    /// zero.
    /// </summary>
    private static float Knot(Vector2 a, Vector2 b) => MathF.Max(1e-3f, MathF.Sqrt(Vector2.Distance(a, b)));

    private static Vector2 Blend(Vector2 a, Vector2 b, float ta, float tb, float u) =>
        (a * (tb - u) + b * (u - ta)) / (tb - ta);
}
