using System.Numerics;

namespace Cragmoor.Platform.Mathematics;

/// <summary>Building and reading orientations. Axes and signs as described on <see cref="Angles"/>.</summary>
public static class Rotations
{
    private const float DegenerateSquared = 1e-12f;

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    public static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);

    public static Vector3 Up(Quaternion q) => Vector3.Transform(Vector3.UnitY, q);

    public static Vector3 Right(Quaternion q) => Vector3.Transform(Vector3.UnitX, q);

    /// <summary>Faces +z along <paramref name="forward"/> with the object's up kept as close to world up as possible.</summary>
    public static Quaternion LookAlong(Vector3 forward) => LookAlong(forward, Vector3.UnitY);

    /// <summary>
    /// The rotation taking +z to <paramref name="forward"/> whose up leans as far toward <paramref name="up"/>
    /// as it can. A zero forward gives identity; when up gives no hint (zero, or parallel to forward) the
    /// shortest turn from +z is used, so a camera looking straight down still gets a definite orientation.
    /// </summary>
    public static Quaternion LookAlong(Vector3 forward, Vector3 up)
    {
        float forwardSquared = forward.LengthSquared();
        if (!(forwardSquared > DegenerateSquared))
            return Quaternion.Identity;
        Vector3 f = forward / MathF.Sqrt(forwardSquared);

        Vector3 right = Vector3.Cross(up, f);
        float rightSquared = right.LengthSquared();
        if (!(rightSquared > DegenerateSquared * Math.Max(1f, up.LengthSquared())))
            return Between(Vector3.UnitZ, f);
        right /= MathF.Sqrt(rightSquared);
        Vector3 trueUp = Vector3.Cross(f, right);

        // Rows are where x, y and z end up (row-vector matrices), matching Vector3.Transform.
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            trueUp.X, trueUp.Y, trueUp.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>
    /// The shortest rotation turning the direction of <paramref name="from"/> onto that of <paramref name="to"/>.
    /// Zero vectors give identity; opposite vectors give a half turn about some axis perpendicular to both.
    /// </summary>
    public static Quaternion Between(Vector3 from, Vector3 to)
    {
        float fromSquared = from.LengthSquared();
        float toSquared = to.LengthSquared();
        if (!(fromSquared > DegenerateSquared) || !(toSquared > DegenerateSquared))
            return Quaternion.Identity;
        Vector3 a = from / MathF.Sqrt(fromSquared);
        Vector3 b = to / MathF.Sqrt(toSquared);

        // Build it from the half-way direction: (a x h, a . h) is exactly the half-angle form, and a + b keeps
        // its precision for nearly opposite vectors where 1 + a.b would not.
        Vector3 half = a + b;
        float halfSquared = half.LengthSquared();
        if (!(halfSquared > DegenerateSquared))
            return new Quaternion(Vectors.AnyPerpendicular(a), 0f);
        half /= MathF.Sqrt(halfSquared);
        return Quaternion.Normalize(new Quaternion(Vector3.Cross(a, half), Vector3.Dot(a, half)));
    }
}
