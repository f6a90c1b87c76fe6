using System.Numerics;
using Cragmoor.Modelling;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Fleet;

/// <summary>
/// A wheel: a smooth tyre carcass with two staggered rows of tread blocks and a dished rim on both faces,
/// axle along x through the origin. Both faces alike, so left and right wheels share it.
/// </summary>
internal static class WheelBuilder
{
    private const int Segments = 18;
    private const int BlocksPerRow = 9;

    /// <param name="segments">Round the axle; a multiple of 3, for the rim's spoke holes.</param>
    /// <param name="treadBlocks">The blocks are most of a wheel's triangles; a wheel that never turns (a ghost's) goes without.</param>
    public static MeshData Build(string name, float radius, float width, Rgba rim, float rimShare = 0.62f, float blockShare = 0.06f,
        bool treadBlocks = true, int segments = Segments)
    {
        var b = new MeshBuilder();
        var rubber = new Rgba(36, 36, 38);
        var sidewall = new Rgba(44, 44, 46);
        float hw = width * 0.5f;
        float rimR = radius * rimShare;
        float tread = radius * (1f - blockShare);
        float bulge = rimR + 0.55f * (tread - rimR);
        // Cross-section from the outer bead over the tread to the inner bead.
        (float R, float X, Rgba C)[] carcass =
        {
            (rimR, 0.84f * hw, sidewall), (bulge, hw, sidewall), (tread, 0.8f * hw, rubber),
            (tread, -0.8f * hw, rubber), (bulge, -hw, sidewall), (rimR, -0.84f * hw, sidewall),
        };
        Revolve(b, carcass, (rimR + tread) * 0.5f, segments);

        for (int side = -1; side <= 1; side += 2)
        {
            var dark = Palette.Shade(rim, 0.55f);
            (float R, float X, Rgba C)[] dish =
            {
                (rimR, side * 0.84f * hw, rim), (rimR * 0.86f, side * 0.5f * hw, rim), (rimR * 0.3f, side * 0.58f * hw, Palette.Shade(rim, 0.8f)),
            };
            RevolveDish(b, dish, side, dark, segments);
        }

        float pitch = MathF.Tau / BlocksPerRow;
        for (int row = 0; row < (treadBlocks ? 2 : 0); row++)
        {
            float x0 = row == 0 ? 0.06f * hw : -0.8f * hw, x1 = row == 0 ? 0.8f * hw : -0.06f * hw;
            for (int k = 0; k < BlocksPerRow; k++)
            {
                float angle = k * pitch + row * pitch * 0.5f;
                var radial = new Vector3(0f, MathF.Cos(angle), MathF.Sin(angle));
                var tangent = new Vector3(0f, -MathF.Sin(angle), MathF.Cos(angle));
                // Square blocks: their outer corners, not their middles, touch the tyre's radius.
                float across = tread * pitch * 0.55f;
                float outer = MathF.Sqrt(radius * radius - across * across * 0.25f);
                float height = outer - tread + 0.01f;
                var centre = radial * (tread - 0.01f + height * 0.5f) + Vector3.UnitX * ((x0 + x1) * 0.5f);
                var frame = new Matrix4x4(
                    1f, 0f, 0f, 0f,
                    radial.X, radial.Y, radial.Z, 0f,
                    tangent.X, tangent.Y, tangent.Z, 0f,
                    centre.X, centre.Y, centre.Z, 1f);
                b.AddBox(frame, new Vector3(x1 - x0, height, across), new Rgba(50, 49, 48), withBottom: false);
            }
        }
        return b.ToMesh(name);
    }

    /// <summary>Sweeps a cross-section round the axle; faces point away from the section's middle.</summary>
    private static void Revolve(MeshBuilder b, (float R, float X, Rgba C)[] profile, float middleRadius, int segments)
    {
        int first = b.VertexCount;
        for (int s = 0; s < segments; s++)
        {
            float angle = s * MathF.Tau / segments;
            foreach (var (r, x, c) in profile) b.AddVertex(new Vector3(x, MathF.Cos(angle) * r, MathF.Sin(angle) * r), c);
        }
        int n = profile.Length;
        for (int s = 0; s < segments; s++)
        {
            int t = (s + 1) % segments;
            float mid = (s + 0.5f) * MathF.Tau / segments;
            var radial = new Vector3(0f, MathF.Cos(mid), MathF.Sin(mid));
            for (int p = 0; p + 1 < n; p++)
            {
                // In the (radius, x) plane: the segment's normal, turned away from the section's middle.
                float dr = profile[p + 1].R - profile[p].R, dx = profile[p + 1].X - profile[p].X;
                float mr = (profile[p].R + profile[p + 1].R) * 0.5f - middleRadius, mx = (profile[p].X + profile[p + 1].X) * 0.5f;
                float nr = -dx, nx = dr;
                if (nr * mr + nx * mx < 0f) { nr = -nr; nx = -nx; }
                b.AddQuadFacing(first + s * n + p, first + t * n + p, first + t * n + p + 1, first + s * n + p + 1, radial * nr + Vector3.UnitX * nx);
            }
        }
    }

    // The rim face: rings toward the hub, then a low cap; spoke holes are dark segments. Each ring is smooth
    // round the axle like the tyre, sharing its vertices, with its own so the creases between rings stay
    // sharp; a hole has its own corners, so its dark edge stays crisp.
    private static void RevolveDish(MeshBuilder b, (float R, float X, Rgba C)[] rings, int side, Rgba hole, int segments)
    {
        var axis = Vector3.UnitX * side;
        Span<int> column = stackalloc int[segments];
        for (int p = 0; p + 1 < rings.Length; p++)
        {
            column.Fill(-1);
            for (int s = 0; s < segments; s++)
            {
                int t = (s + 1) % segments;
                float a0 = s * MathF.Tau / segments, a1 = t * MathF.Tau / segments;
                if (p == 0 && s % 3 == 1)
                {
                    int i = b.VertexCount;
                    b.AddVertex(Ring(rings[p], a0), hole);
                    b.AddVertex(Ring(rings[p], a1), hole);
                    b.AddVertex(Ring(rings[p + 1], a1), hole);
                    b.AddVertex(Ring(rings[p + 1], a0), hole);
                    b.AddQuadFacing(i, i + 1, i + 2, i + 3, axis);
                    continue;
                }
                int c0 = Column(b, column, rings, p, s), c1 = Column(b, column, rings, p, t);
                b.AddQuadFacing(c0, c1, c1 + 1, c0 + 1, axis);
            }
        }
        var hub = rings[^1];
        int middle = b.AddVertex(new Vector3(hub.X + side * 0.02f, 0f, 0f), Palette.Shade(hub.C, 1.2f));
        int ring = b.VertexCount;
        for (int s = 0; s < segments; s++) b.AddVertex(Ring(hub, s * MathF.Tau / segments), hub.C);
        for (int s = 0; s < segments; s++) b.AddTriangleFacing(ring + s, ring + (s + 1) % segments, middle, axis);
    }

    /// <summary>The pair of vertices at segment edge <paramref name="k"/> of ring <paramref name="p"/>, its outer then inner corner, made once.</summary>
    private static int Column(MeshBuilder b, Span<int> column, (float R, float X, Rgba C)[] rings, int p, int k)
    {
        if (column[k] >= 0) return column[k];
        float angle = k * MathF.Tau / column.Length;
        column[k] = b.AddVertex(Ring(rings[p], angle), rings[p].C);
        b.AddVertex(Ring(rings[p + 1], angle), rings[p].C);
        return column[k];
    }

    private static Vector3 Ring((float R, float X, Rgba C) ring, float angle) =>
        new(ring.X, MathF.Cos(angle) * ring.R, MathF.Sin(angle) * ring.R);
}
