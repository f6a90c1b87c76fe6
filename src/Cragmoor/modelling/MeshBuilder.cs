/*
 * Collects positions, colours and triangle indices in three lists that the shape methods extend
 * and ToMesh copies out. Shapes add their vertices through AddVertex, remember the index of the
 * first, and build triangles from offsets to it. Winding is settled in AddTriangleFacing, which
 * the primitives reach through the quad, polygon and flat-triangle helpers; Append bypasses it
 * because a copied mesh already has its winding. Outward directions are given in the same space as
 * the stored positions, that is, after any transform.
 */
using System.Numerics;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Modelling;

/// <summary>
/// Grows a vertex-coloured mesh out of primitives. Every face is turned to be clockwise seen from outside
/// (our front face), so callers only say which way is out. Flat shading comes from giving a face its own
/// vertices; shared vertices shade smooth.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    /// <summary>
    /// Runs parallel to _positions: entry i colours vertex i. AddVertex is the one place that
    /// extends either list, which keeps them equal in length.
    /// </summary>
    private readonly List<Rgba> _colors = new();
    /// <summary>
    /// Three entries per triangle, each an index into _positions; AddTriangle adds them together,
    /// so the count stays a multiple of three.
    /// </summary>
    private readonly List<int> _indices = new();

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    public int AddVertex(Vector3 position, Rgba color)
    {
        _positions.Add(position);
        _colors.Add(color);
        return _positions.Count - 1;
    }

    public Vector3 PositionOf(int index) => _positions[index];

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>The triangle, wound so its normal leans along <paramref name="outward"/>.</summary>
    public void AddTriangleFacing(int a, int b, int c, Vector3 outward)
    {
        // Only the sign of the dot product counts, so outward need not be unit length or exactly
        // perpendicular. For a = (0,0,0), b = (1,0,0), c = (0,0,1) the cross product is (0,-1,0);
        // with outward (0,1,0) the dot is -1, so a, c, b is stored. A dot of 0 keeps the order
        // given.
        var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (Vector3.Dot(n, outward) < 0f) AddTriangle(a, c, b);
        else AddTriangle(a, b, c);
    }

    /// <summary>A quad given round its edge in either direction, turned to face outward.</summary>
    public void AddQuadFacing(int a, int b, int c, int d, Vector3 outward)
    {
        // Split along the a to c diagonal, so the corners must run round the edge; a crossed order
        // would make the halves overlap.
        AddTriangleFacing(a, b, c, outward);
        AddTriangleFacing(a, c, d, outward);
    }

    /// <summary>A flat convex polygon with its own vertices, corners in order round the edge.</summary>
    public void AddFlatPolygon(ReadOnlySpan<Vector3> corners, Vector3 outward, Rgba color)
    {
        int first = VertexCount;
        foreach (var p in corners) AddVertex(p, color);
        // A fan from the first corner: four corners give triangles 0-1-2 and 0-2-3. This covers
        // the shape properly only if it is convex. Fewer than three corners add vertices but no
        // triangle.
        for (int i = 1; i + 1 < corners.Length; i++) AddTriangleFacing(first, first + i, first + i + 1, outward);
    }

    public void AddFlatTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Rgba color)
    {
        int i = AddVertex(a, color);
        AddVertex(b, color);
        AddVertex(c, color);
        AddTriangleFacing(i, i + 1, i + 2, outward);
    }

    /// <summary>A quad seen from both sides (dust, flags, beams).</summary>
    public void AddDoubleSidedQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba colorA, Rgba colorB)
    {
        // The a-d edge takes colorA and the b-c edge colorB, so the colour runs across the quad.
        // Each side gets its own four vertices, since shared ones would smooth two opposite
        // facings together.
        var normal = Vector3.Cross(b - a, c - a);
        int i = AddVertex(a, colorA); AddVertex(b, colorB); AddVertex(c, colorB); AddVertex(d, colorA);
        AddQuadFacing(i, i + 1, i + 2, i + 3, normal);
        int j = AddVertex(a, colorA); AddVertex(b, colorB); AddVertex(c, colorB); AddVertex(d, colorA);
        AddQuadFacing(j, j + 1, j + 2, j + 3, -normal);
    }

    public void AddBox(Vector3 center, Vector3 size, Rgba color) =>
        AddBox(Matrix4x4.CreateTranslation(center), size, color);

    /// <summary>A flat-shaded box of <paramref name="size"/> centred on the transform's origin.</summary>
    public void AddBox(Matrix4x4 transform, Vector3 size, Rgba color, bool withBottom = true, bool withTop = true)
    {
        var h = size * 0.5f;
        // One buffer serves all the faces: AddFlatPolygon copies the corners into the lists before
        // the next face overwrites them, and a stackalloc inside the loop would use more stack on
        // each pass.
        Span<Vector3> quad = stackalloc Vector3[4];
        for (int axis = 0; axis < 3; axis++)
        for (int sign = -1; sign <= 1; sign += 2)
        {
            // Top and bottom are judged on the box's own y axis, before the transform, so a box
            // turned on its side leaves out a face that no longer points up or down.
            if (axis == 1 && ((sign < 0 && !withBottom) || (sign > 0 && !withTop))) continue;
            var n = Axis(axis) * sign;
            // The other two axes follow in cyclic order and span the face. For size (2,4,6), axis
            // 1 and sign +1, c is (0,2,0), du is 3 along z and dv is 1 along x, giving corners at
            // (±1, 2, ±3).
            var u = Axis((axis + 1) % 3);
            var v = Axis((axis + 2) % 3);
            var c = n * Component(h, axis);
            var du = u * Component(h, (axis + 1) % 3);
            var dv = v * Component(h, (axis + 2) % 3);
            quad[0] = Vector3.Transform(c - du - dv, transform);
            quad[1] = Vector3.Transform(c + du - dv, transform);
            quad[2] = Vector3.Transform(c + du + dv, transform);
            quad[3] = Vector3.Transform(c - du + dv, transform);
            // TransformNormal leaves out the translation, which would otherwise bend the
            // direction. Because facing is tested on transformed corners, a mirroring transform
            // still gives faces that point out.
            AddFlatPolygon(quad, Vector3.TransformNormal(n, transform), color);
        }
    }

    /// <summary>
    /// A flat-shaded prism: a convex profile in the x-y plane swept along z from z0 to z1, then transformed.
    /// </summary>
    public void AddPrism(ReadOnlySpan<Vector2> profile, float z0, float z1, Matrix4x4 transform, Rgba color, Rgba? capColor = null)
    {
        // The average of the corners lies inside a convex profile, so the line from it to an
        // edge's midpoint points out through that edge, whichever way round the profile is listed.
        var centre = Vector2.Zero;
        foreach (var p in profile) centre += p;
        centre /= profile.Length;
        Span<Vector3> quad = stackalloc Vector3[4];
        for (int i = 0; i < profile.Length; i++)
        {
            var a = profile[i];
            var b = profile[(i + 1) % profile.Length];
            var mid = (a + b) * 0.5f - centre;
            quad[0] = Vector3.Transform(new Vector3(a, z0), transform);
            quad[1] = Vector3.Transform(new Vector3(b, z0), transform);
            quad[2] = Vector3.Transform(new Vector3(b, z1), transform);
            quad[3] = Vector3.Transform(new Vector3(a, z1), transform);
            AddFlatPolygon(quad, Vector3.TransformNormal(new Vector3(mid, 0f), transform), color);
        }
        Span<Vector3> cap = stackalloc Vector3[profile.Length];
        for (int end = 0; end < 2; end++)
        {
            float z = end == 0 ? z0 : z1;
            for (int i = 0; i < profile.Length; i++) cap[i] = Vector3.Transform(new Vector3(profile[i], z), transform);
            // Compares each end with the middle of the sweep, so z0 may be the larger: from 3 to 1
            // the middle is 2, and the ends face +z and -z.
            var outward = Vector3.TransformNormal(new Vector3(0f, 0f, MathF.Sign(z - (z0 + z1) * 0.5f)), transform);
            AddFlatPolygon(cap, outward, capColor ?? color);
        }
    }

    /// <summary>A cylinder from a to b; smooth sides share vertices round each ring.</summary>
    public void AddTube(Vector3 a, Vector3 b, float radius, int sides, Rgba color, bool caps = true, float radiusB = -1f, Rgba? capColor = null)
    {
        // A negative radiusB means the same radius at both ends; 0 is a real value that brings the
        // tube to a point, and that end then gets no cap.
        if (radiusB < 0f) radiusB = radius;
        var axis = b - a;
        float length = axis.Length();
        // Returns before the division, as ends this close give no usable axis; nothing is added.
        if (length < 1e-5f) return;
        axis /= length;
        // Any vector not parallel to the axis would do for the cross product. Near vertical, UnitY
        // would give a result close to zero, so UnitX takes over.
        var u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(axis, u);
        int ringA = VertexCount;
        for (int i = 0; i < sides; i++)
        {
            float angle = i * MathF.Tau / sides;
            var dir = u * MathF.Cos(angle) + v * MathF.Sin(angle);
            // The rings are interleaved: side i has its a-end vertex at ringA + 2i and its b-end
            // vertex right after it, the layout the quads below index by.
            AddVertex(a + dir * radius, color);
            AddVertex(b + dir * radiusB, color);
        }
        for (int i = 0; i < sides; i++)
        {
            // The last side joins back to the first, so no seam vertices are added. Outward is
            // taken half a step round, at the middle of the side.
            int j = (i + 1) % sides;
            float angle = (i + 0.5f) * MathF.Tau / sides;
            var outward = u * MathF.Cos(angle) + v * MathF.Sin(angle);
            AddQuadFacing(ringA + 2 * i, ringA + 2 * j, ringA + 2 * j + 1, ringA + 2 * i + 1, outward);
        }
        if (!caps) return;
        Span<Vector3> cap = stackalloc Vector3[sides];
        for (int end = 0; end < 2; end++)
        {
            var centre = end == 0 ? a : b;
            float r = end == 0 ? radius : radiusB;
            if (r <= 0f) continue;
            for (int i = 0; i < sides; i++)
            {
                float angle = i * MathF.Tau / sides;
                cap[i] = centre + (u * MathF.Cos(angle) + v * MathF.Sin(angle)) * r;
            }
            // Caps get vertices of their own, which keeps the rim a hard edge against the smooth
            // sides.
            AddFlatPolygon(cap, end == 0 ? -axis : axis, capColor ?? color);
        }
    }

    /// <summary>A cone from a base disc to an apex, flat-shaded sides, optional base.</summary>
    public void AddCone(Vector3 baseCentre, Vector3 apex, float radius, int sides, Rgba color, Rgba? tipColor = null, bool capBase = true, float twist = 0f)
    {
        // The apex must differ from the base centre, or there is no axis to normalise; unlike
        // AddTube, there is no early return here.
        var axis = Vector3.Normalize(apex - baseCentre);
        var u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(axis, u);
        Span<Vector3> ring = stackalloc Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            // The twist is in radians and turns the whole ring about the axis.
            float angle = twist + i * MathF.Tau / sides;
            ring[i] = baseCentre + (u * MathF.Cos(angle) + v * MathF.Sin(angle)) * radius;
        }
        for (int i = 0; i < sides; i++)
        {
            var p = ring[i];
            var q = ring[(i + 1) % sides];
            int first = AddVertex(p, color);
            AddVertex(q, color);
            // The apex is added again for each side: sharing it would smooth the facets together.
            AddVertex(apex, tipColor ?? color);
            AddTriangleFacing(first, first + 1, first + 2, (p + q) * 0.5f - baseCentre);
        }
        if (capBase) AddFlatPolygon(ring, -axis, color);
    }

    /// <summary>
    /// An icosphere stretched by <paramref name="radii"/>, each point pushed out by <paramref name="radialScale"/>
    /// (1 = round). Flat gives faceted stone; otherwise smooth.
    /// </summary>
    public void AddSphere(Vector3 centre, Vector3 radii, int subdivisions, bool flat, Func<Vector3, float>? radialScale,
        Func<Vector3, Rgba> colorOf)
    {
        // Points on the unit sphere, with three indices per triangle. Both the scale and the
        // colour functions receive these unit directions, not the stretched positions.
        var (unit, triangles) = Icosphere.Create(subdivisions);
        var points = new Vector3[unit.Length];
        for (int i = 0; i < unit.Length; i++)
            points[i] = centre + unit[i] * radii * (radialScale?.Invoke(unit[i]) ?? 1f);
        if (flat)
        {
            for (int t = 0; t < triangles.Length; t += 3)
            {
                Vector3 a = points[triangles[t]], b = points[triangles[t + 1]], c = points[triangles[t + 2]];
                var faceDir = unit[triangles[t]] + unit[triangles[t + 1]] + unit[triangles[t + 2]];
                // One colour for the whole facet, sampled at the direction of its middle; the
                // smooth branch samples at each vertex instead.
                AddFlatTriangle(a, b, c, (a + b + c) / 3f - centre, colorOf(Vector3.Normalize(faceDir)));
            }
            return;
        }
        int first = VertexCount;
        for (int i = 0; i < points.Length; i++) AddVertex(points[i], colorOf(unit[i]));
        for (int t = 0; t < triangles.Length; t += 3)
            AddTriangleFacing(first + triangles[t], first + triangles[t + 1], first + triangles[t + 2],
                points[triangles[t]] + points[triangles[t + 1]] + points[triangles[t + 2]] - 3f * centre);
    }

    /// <summary>Copies a mesh in, transformed; its own colours unless <paramref name="color"/> overrides them.</summary>
    public void Append(MeshData mesh, Matrix4x4 transform, Rgba? color = null)
    {
        // The copied indices count from the mesh's own first vertex, so they are shifted by what
        // is already here: with 24 vertices present, index 5 becomes 29.
        int first = VertexCount;
        for (int i = 0; i < mesh.VertexCount; i++)
            AddVertex(Vector3.Transform(mesh.Positions[i], transform), color ?? mesh.Colors?[i] ?? Rgba.White);
        // A mirroring transform would turn faces inside out; swap the winding back.
        bool mirrored = transform.GetDeterminant() < 0f;
        var indices = mesh.Indices;
        for (int t = 0; t < indices.Length; t += 3)
        {
            if (mirrored) AddTriangle(first + indices[t], first + indices[t + 2], first + indices[t + 1]);
            else AddTriangle(first + indices[t], first + indices[t + 1], first + indices[t + 2]);
        }
    }

    /// <summary>
    /// ToArray copies the lists, so the builder can go on growing without changing a mesh already
    /// made.
    /// </summary>
    public MeshData ToMesh(string name) =>
        new(name, _positions.ToArray(), _indices.ToArray(), colors: _colors.ToArray());

    private static Vector3 Axis(int axis) => axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
