namespace Cragmoor.Desktop.Rendering;

/// <summary>
/// Splits a triangle list into pieces of at most a given number of distinct vertices, in triangle
/// order, because raylib's index buffers are 16-bit.
/// </summary>
internal static class MeshChunker
{
    /// <summary>Each piece: the source vertex of each of its vertices, and its triangles in its own numbering.</summary>
    public static List<(int[] Vertices, int[] Indices)> Split(int[] indices, int vertexCount, int maxVertices)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices), "a piece must hold a triangle");
        var pieces = new List<(int[], int[])>();
        var local = new int[vertexCount];
        Array.Fill(local, -1);
        var used = new List<int>(Math.Min(vertexCount, maxVertices));
        var piece = new List<int>();
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            // A vertex repeated within one (degenerate) triangle counts once.
            int fresh = (local[a] < 0 ? 1 : 0) + (local[b] < 0 && b != a ? 1 : 0) + (local[c] < 0 && c != a && c != b ? 1 : 0);
            if (used.Count + fresh > maxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int v = indices[t + k];
                if (local[v] < 0)
                {
                    local[v] = used.Count;
                    used.Add(v);
                }
                piece.Add(local[v]);
            }
        }
        Flush();
        return pieces;

        void Flush()
        {
            if (piece.Count == 0) return;
            pieces.Add((used.ToArray(), piece.ToArray()));
            foreach (int v in used) local[v] = -1;
            used.Clear();
            piece.Clear();
        }
    }
}
