using System.Numerics;
using Cragmoor.Platform.Diagnostics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Cragmoor.Platform.Physics;

/// <summary>Placement, scale baking and safe fallbacks shared by the colliders' shape builders.</summary>
internal static class ShapeMath
{
    public const float MinExtent = 1e-3f;

    /// <summary>Splits a placement into scale, rotation and offset; a sheared or zero scale falls back to unit scale.</summary>
    public static void Split(in Matrix4x4 placement, Collider owner, DebugLog log, out Vector3 scale, out Quaternion rotation, out Vector3 offset)
    {
        if (Matrix4x4.Decompose(placement, out scale, out rotation, out offset)
            && JitterConvert.IsFinite(scale) && JitterConvert.IsFinite(rotation) && JitterConvert.IsFinite(offset))
        {
            scale = Vector3.Abs(scale);
            rotation = Quaternion.Normalize(rotation);
            return;
        }
        owner.Warn(log, "its transform has a zero, sheared or invalid scale; the shape is built unscaled");
        scale = Vector3.One;
        rotation = Quaternion.Identity;
        offset = JitterConvert.IsFinite(placement.Translation) ? placement.Translation : Vector3.Zero;
    }

    /// <summary>A usable extent: positive and finite, else the fallback (logged).</summary>
    public static float Extent(float value, float fallback, string what, Collider owner, DebugLog log)
    {
        if (float.IsFinite(value) && value >= MinExtent) return value;
        float fixedValue = float.IsFinite(value) && value > 0f ? MinExtent : fallback;
        owner.Warn(log, $"{what} {value} is unusable; using {fixedValue}");
        return fixedValue;
    }

    /// <summary>Places a shape built around its own origin; plain shapes stay unwrapped for speed.</summary>
    public static RigidBodyShape Place(RigidBodyShape shape, Quaternion rotation, Vector3 offset)
    {
        bool turned = MathF.Abs(rotation.W) < 1f - 1e-6f;
        bool moved = offset.LengthSquared() > 1e-12f;
        if (!turned && !moved) return shape;
        return new TransformedShape(shape, offset.ToJitter(), turned ? rotation.ToJitterMatrix() : JMatrix.Identity);
    }

    /// <summary>
    /// The convex hull of points already in the body's frame; a flat, tiny or broken cloud becomes a thin
    /// box around its bounds instead.
    /// </summary>
    public static RigidBodyShape Hull(ReadOnlySpan<JVector> points, Collider owner, DebugLog log)
    {
        if (points.Length >= 4)
        {
            try
            {
                return new PointCloudShape(ShapeHelper.SampleHull(points, 3));
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
            {
                owner.Warn(log, $"its points make no solid hull ({e.Message}); using their bounding box");
            }
        }
        else owner.Warn(log, $"a hull needs at least 4 points, got {points.Length}; using their bounding box");
        return BoundsBox(points);
    }

    /// <summary>A convex shape straight from points already on the hull (no resampling).</summary>
    public static RigidBodyShape Cloud(ReadOnlySpan<JVector> points, Collider owner, DebugLog log)
    {
        if (points.Length >= 4)
        {
            try { return new PointCloudShape(points); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
            {
                owner.Warn(log, $"its points make no solid hull ({e.Message}); using their bounding box");
            }
        }
        return BoundsBox(points);
    }

    private static RigidBodyShape BoundsBox(ReadOnlySpan<JVector> points)
    {
        if (points.Length == 0) return new BoxShape(0.1f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            min = Vector3.Min(min, p.ToNumerics());
            max = Vector3.Max(max, p.ToNumerics());
        }
        var size = Vector3.Max(max - min, new Vector3(0.01f));
        return Place(new BoxShape(size.ToJitter()), Quaternion.Identity, (min + max) * 0.5f);
    }

    /// <summary>Points of an object-space cloud moved into the body's frame; non-finite ones are dropped.</summary>
    public static JVector[] Transform(ReadOnlySpan<Vector3> points, in Matrix4x4 placement, Collider owner, DebugLog log)
    {
        var result = new JVector[points.Length];
        int n = 0, bad = 0;
        foreach (var p in points)
        {
            var q = Vector3.Transform(p, placement);
            if (JitterConvert.IsFinite(q)) result[n++] = q.ToJitter();
            else bad++;
        }
        if (bad > 0)
        {
            owner.Warn(log, $"{bad} points are not finite and were dropped");
            Array.Resize(ref result, n);
        }
        return result;
    }

    /// <summary>
    /// Indices of the vertices that lie on the hull in a spread of directions: a few dozen points that
    /// carry the shape of a dense mesh. Found once per mesh; after vertices move (a dent), the hull is
    /// rebuilt from these same vertices where they are now, which is quick.
    /// </summary>
    public static int[] HullVertexIndices(ReadOnlySpan<Vector3> points, int directions = 64)
    {
        if (points.Length <= 64)
        {
            var all = new int[points.Length];
            for (int i = 0; i < all.Length; i++) all[i] = i;
            return all;
        }
        var chosen = new HashSet<int>();
        // Directions spread evenly over the sphere (a golden-angle spiral).
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int d = 0; d < directions; d++)
        {
            float y = 1f - 2f * (d + 0.5f) / directions;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
            var dir = new Vector3(MathF.Cos(golden * d) * r, y, MathF.Sin(golden * d) * r);
            int best = -1;
            float bestDot = float.NegativeInfinity;
            for (int i = 0; i < points.Length; i++)
            {
                float dot = Vector3.Dot(points[i], dir);
                if (dot > bestDot && float.IsFinite(dot)) { bestDot = dot; best = i; }
            }
            if (best >= 0) chosen.Add(best);
        }
        var result = chosen.ToArray();
        Array.Sort(result);
        return result;
    }
}
