using System.Numerics;

namespace Cragmoor.Desktop.Rendering;

/// <summary>
/// OpenGL projection matrices (looking down -z, depth -1..1), in System.Numerics layout.
/// System.Numerics' own builders target a 0..1 depth range, which raylib's GL does not use.
/// </summary>
internal static class Projection
{
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovYDegrees, 1f, 179f) * (MathF.PI / 360f));
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far) =>
        new(
            2f / (right - left), 0, 0, 0,
            0, 2f / (top - bottom), 0, 0,
            0, 0, -2f / (far - near), 0,
            -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);

    /// <summary>
    /// The camera's view matrix for GL: the inverse of its pose in our left-handed world, then z
    /// negated, so GL's right-handed eye space looks down -z with +x still on the right.
    /// </summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var pose = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(pose, out var inverse);
        return inverse * FlipZ;
    }

    public static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);
}
