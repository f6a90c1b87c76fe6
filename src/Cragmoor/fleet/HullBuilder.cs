using System.Numerics;
using Cragmoor.Modelling;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Fleet;

/// <summary>
/// Builds the dense, closed body mesh of a <see cref="HullShape"/>: a lattice over the six faces of a cube,
/// shared along the cube's edges, mapped onto the body. Stations crowd where the outline bends (windscreen,
/// cab step, wheel arches) so dents show everywhere; panels laid on the surface make windows and trim.
/// </summary>
internal static class HullBuilder
{
    /// <param name="paint">Colour from the body-space position and the cube point it came from.</param>
    /// <param name="stride">Every how many lattice lines are kept: 2 gives a quarter of the triangles, for a body that never dents.</param>
    public static MeshData Build(string name, HullShape shape, Func<Vector3, Vector3, Rgba> paint, int stride = 1)
    {
        var us = Every(Packed(shape.CellsAcross), stride);
        var vs = Every(Packed(shape.CellsUp), stride);
        var ws = Every(AlongStations(shape), stride);
        int nx = us.Length - 1, ny = vs.Length - 1, nz = ws.Length - 1;
        var index = new Dictionary<int, int>();
        var positions = new List<Vector3>();
        var colors = new List<Rgba>();
        var cubes = new List<Vector3>();
        var indices = new List<int>();

        int Vertex(int i, int j, int k)
        {
            int key = i + (nx + 1) * (j + (ny + 1) * k);
            if (index.TryGetValue(key, out int v)) return v;
            var cube = new Vector3(us[i], vs[j], ws[k]);
            var p = shape.Map(cube);
            positions.Add(p);
            colors.Add(paint(p, cube));
            cubes.Add(cube);
            index[key] = positions.Count - 1;
            return positions.Count - 1;
        }

        void Quad(int a, int b, int c, int d, Vector3 outward)
        {
            // Winding is settled on the cube, where it is unambiguous; the mapping keeps orientation.
            var n = Vector3.Cross(cubes[b] - cubes[a], cubes[c] - cubes[a]);
            if (Vector3.Dot(n, outward) < 0f) (b, d) = (d, b);
            indices.Add(a); indices.Add(b); indices.Add(c);
            indices.Add(a); indices.Add(c); indices.Add(d);
        }

        for (int side = 0; side <= 1; side++)
        {
            int i = side * nx, j = side * ny, k = side * nz;
            float s = side == 0 ? -1f : 1f;
            for (int b = 0; b < ny; b++)
            for (int c = 0; c < nz; c++)
                Quad(Vertex(i, b, c), Vertex(i, b + 1, c), Vertex(i, b + 1, c + 1), Vertex(i, b, c + 1), new Vector3(s, 0f, 0f));
            for (int a = 0; a < nx; a++)
            for (int c = 0; c < nz; c++)
                Quad(Vertex(a, j, c), Vertex(a + 1, j, c), Vertex(a + 1, j, c + 1), Vertex(a, j, c + 1), new Vector3(0f, s, 0f));
            for (int a = 0; a < nx; a++)
            for (int b = 0; b < ny; b++)
                Quad(Vertex(a, b, k), Vertex(a + 1, b, k), Vertex(a + 1, b + 1, k), Vertex(a, b + 1, k), new Vector3(0f, 0f, s));
        }
        return new MeshData(name, positions.ToArray(), indices.ToArray(), colors: colors.ToArray());
    }

    /// <summary>
    /// A thin panel laid on the body just proud of its surface: a grid over (s, t) in [0, 1]^2, where
    /// <paramref name="cubeAt"/> says which cube point each (s, t) lies over and <paramref name="outward"/>
    /// is the cube face it sits on.
    /// </summary>
    public static void AddPanel(MeshBuilder builder, HullShape shape, Func<float, float, Vector3> cubeAt, Vector3 outward,
        int cellsS, int cellsT, Func<float, float, Rgba> color, float lift = 0.012f)
    {
        int first = builder.VertexCount;
        for (int b = 0; b <= cellsT; b++)
        for (int a = 0; a <= cellsS; a++)
        {
            float s = a / (float)cellsS, t = b / (float)cellsT;
            var cube = cubeAt(s, t);
            var p = shape.Map(cube);
            builder.AddVertex(p + SurfaceNormal(shape, cube, outward) * lift, color(s, t));
        }
        for (int b = 0; b < cellsT; b++)
        for (int a = 0; a < cellsS; a++)
        {
            int v00 = first + b * (cellsS + 1) + a, v10 = v00 + 1, v01 = v00 + cellsS + 1, v11 = v01 + 1;
            var cube = cubeAt((a + 0.5f) / cellsS, (b + 0.5f) / cellsT);
            var n = SurfaceNormal(shape, cube, outward);
            builder.AddQuadFacing(v00, v10, v11, v01, n);
        }
    }

    /// <summary>The body's outward normal over a cube point on the given face.</summary>
    public static Vector3 SurfaceNormal(HullShape shape, Vector3 cube, Vector3 outward)
    {
        const float e = 0.01f;
        // Two directions within the face.
        var a = MathF.Abs(outward.X) > 0.5f ? Vector3.UnitY : Vector3.UnitX;
        var b = MathF.Abs(outward.Z) > 0.5f ? Vector3.UnitY : Vector3.UnitZ;
        if (a == b) b = Vector3.UnitZ;
        var da = shape.Map(cube + a * e) - shape.Map(cube - a * e);
        var db = shape.Map(cube + b * e) - shape.Map(cube - b * e);
        var n = Vector3.Normalize(Vector3.Cross(da, db));
        var faceDir = shape.Map(cube) - shape.Map(cube - outward * 0.2f);
        return Vector3.Dot(n, faceDir) < 0f ? -n : n;
    }

    /// <summary>Every stride-th value, the last always among them.</summary>
    private static float[] Every(float[] values, int stride)
    {
        if (stride <= 1) return values;
        var kept = new List<float>();
        for (int i = 0; i < values.Length - 1; i += stride) kept.Add(values[i]);
        kept.Add(values[^1]);
        return kept.ToArray();
    }

    // Denser toward the cube's edges, where the corners round off.
    private static float[] Packed(int cells)
    {
        var values = new float[cells + 1];
        for (int i = 0; i <= cells; i++)
        {
            float t = -1f + 2f * i / cells;
            values[i] = 0.55f * t + 0.45f * MathF.Sin(t * MathF.PI * 0.5f);
        }
        return values;
    }

    /// <summary>Stations along the body spaced by the length of the outline, with extra at the ends.</summary>
    private static float[] AlongStations(HullShape shape)
    {
        const int samples = 1600;
        var cumulative = new float[samples + 1];
        float step = 2f / samples;
        for (int i = 1; i <= samples; i++)
        {
            float w = -1f + (i - 0.5f) * step;
            float z = w * shape.HalfLength;
            float dz = step * shape.HalfLength;
            float dTop = shape.Top(z + dz * 0.5f) - shape.Top(z - dz * 0.5f);
            float dBottom = shape.Bottom(z + dz * 0.5f) - shape.Bottom(z - dz * 0.5f);
            float outline = MathF.Sqrt(dz * dz + dTop * dTop * 0.5f + dBottom * dBottom * 0.5f);
            float ends = 1f + 1.5f * ModelMath.SmoothStep(1f - 2.2f * shape.Rounding, 1f, MathF.Abs(w));
            cumulative[i] = cumulative[i - 1] + outline * ends;
        }
        int cells = shape.CellsAlong;
        var stations = new float[cells + 1];
        int j = 0;
        for (int k = 0; k <= cells; k++)
        {
            float target = cumulative[samples] * k / cells;
            while (j < samples - 1 && cumulative[j + 1] < target) j++;
            float span = cumulative[j + 1] - cumulative[j];
            float t = span > 0f ? (target - cumulative[j]) / span : 0f;
            stations[k] = -1f + (j + Math.Clamp(t, 0f, 1f)) * step;
        }
        stations[0] = -1f;
        stations[cells] = 1f;
        return stations;
    }
}
