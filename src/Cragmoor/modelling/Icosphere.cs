/*
 * Builds a unit sphere from the 12 points and 20 faces of an icosahedron, splitting each face into
 * four per subdivision. Midpoint adds the new points to the shared list, and a last pass evens out
 * the winding. Zero subdivisions return the plain icosahedron; one gives 42 points and 80 faces.
 */
using System.Numerics;

namespace Cragmoor.Modelling;

/// <summary>Unit icosphere points and faces; the base of rocks, canopies and heads.</summary>
internal static class Icosphere
{
    public static (Vector3[] Points, int[] Triangles) Create(int subdivisions)
    {
        // The golden ratio, about 1.618, which makes all edges of the starting solid equally long.
        float t = (1f + MathF.Sqrt(5f)) * 0.5f;
        var points = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < points.Count; i++) points[i] = Vector3.Normalize(points[i]);
        var faces = new List<int>
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        for (int s = 0; s < subdivisions; s++)
        {
            // Fresh for each round, as the edges of one round are all split in the next.
            var midpoints = new Dictionary<long, int>();
            var next = new List<int>(faces.Count * 4);
            for (int f = 0; f < faces.Count; f += 3)
            {
                int a = faces[f], b = faces[f + 1], c = faces[f + 2];
                int ab = Midpoint(points, midpoints, a, b);
                int bc = Midpoint(points, midpoints, b, c);
                int ca = Midpoint(points, midpoints, c, a);
                // Three corner triangles, then the middle one, each keeping the parent's winding.
                next.AddRange(new[] { a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca });
            }
            faces = next;
        }
        // Wind every face clockwise seen from outside, whatever the table above did.
        for (int f = 0; f < faces.Count; f += 3)
        {
            Vector3 a = points[faces[f]], b = points[faces[f + 1]], c = points[faces[f + 2]];
            // The sum a + b + c points outward, so a negative result means the face normal points
            // inward; swapping two corners turns it round.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) < 0f)
                (faces[f + 1], faces[f + 2]) = (faces[f + 2], faces[f + 1]);
        }
        return (points.ToArray(), faces.ToArray());
    }

    private static int Midpoint(List<Vector3> points, Dictionary<long, int> cache, int a, int b)
    {
        // Smaller index first, so edges 3-7 and 7-3 share one key and neighbouring faces share one
        // point.
        long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
        if (cache.TryGetValue(key, out int index)) return index;
        // The plain midpoint lies inside the sphere; normalizing moves it out to radius 1.
        points.Add(Vector3.Normalize((points[a] + points[b]) * 0.5f));
        cache[key] = points.Count - 1;
        return points.Count - 1;
    }
}
