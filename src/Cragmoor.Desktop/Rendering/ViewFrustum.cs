/*
 * Turns a view-projection matrix into six inward-facing planes and tests bounding spheres against
 * them for culling.
 */
using System.Numerics;

namespace Cragmoor.Desktop.Rendering;

/// <summary>The six planes of a view-projection (row-vector layout), for sphere tests.</summary>
internal struct ViewFrustum
{
    private Plane _left, _right, _bottom, _top, _near, _far;

    /// <summary>
    /// Clip-space x &gt;= -w gives the left plane and x &lt;= w the right; near uses z &gt;= -w, so
    /// depth is taken to run from -w to w.
    /// </summary>
    public static ViewFrustum From(in Matrix4x4 m)
    {
        // Gribb-Hartmann extraction, columns of the row-vector matrix.
        var f = new ViewFrustum
        {
            _left = Normalize(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41),
            _right = Normalize(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41),
            _bottom = Normalize(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42),
            _top = Normalize(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42),
            _near = Normalize(m.M14 + m.M13, m.M24 + m.M23, m.M34 + m.M33, m.M44 + m.M43),
            _far = Normalize(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43),
        };
        return f;
    }

    /// <summary>
    /// Planes are tested one by one, so a sphere just outside a corner can still pass.
    /// </summary>
    public readonly bool Intersects(Vector3 center, float radius) =>
        Inside(_left, center, radius) && Inside(_right, center, radius) && Inside(_bottom, center, radius) &&
        Inside(_top, center, radius) && Inside(_near, center, radius) && Inside(_far, center, radius);

    /// <summary>
    /// A centre 2 units behind the plane passes with r = 3 (-2 &gt;= -3) and fails with r = 1.
    /// </summary>
    private static bool Inside(in Plane p, Vector3 c, float r) => Vector3.Dot(p.Normal, c) + p.D >= -r;

    /// <summary>
    /// Unit-length normals make the plane equation a true distance, comparable with a radius.
    /// </summary>
    private static Plane Normalize(float a, float b, float c, float d) => Plane.Normalize(new Plane(a, b, c, d));
}
