using Cragmoor.Desktop.Rendering;

namespace Cragmoor.Tests.Desktop;

public class MeshChunkerTests
{
    /// <summary>A strip of quads: many triangles share vertices across any split point.</summary>
    private static int[] Strip(int quads)
    {
        var idx = new List<int>();
        for (int q = 0; q < quads; q++)
        {
            int a = q * 2, b = a + 1, c = a + 2, d = a + 3;
            idx.AddRange(new[] { a, c, b, b, c, d });
        }
        return idx.ToArray();
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(10, 4)]
    [InlineData(10, 5)]
    [InlineData(50, 7)]
    [InlineData(50, 1000)]
    public void EveryTriangleSurvivesAndNoPieceIsTooBig(int quads, int maxVertices)
    {
        var indices = Strip(quads);
        int vertexCount = quads * 2 + 2;
        var pieces = MeshChunker.Split(indices, vertexCount, maxVertices);

        var rebuilt = new List<int>();
        foreach (var (vertices, local) in pieces)
        {
            Assert.InRange(vertices.Length, 3, maxVertices);
            Assert.Equal(vertices.Length, vertices.Distinct().Count());
            Assert.All(local, i => Assert.InRange(i, 0, vertices.Length - 1));
            rebuilt.AddRange(local.Select(i => vertices[i]));
        }
        // Same triangles, same order, same winding.
        Assert.Equal(indices, rebuilt);
    }

    [Fact]
    public void ADegenerateTriangleAtTheLimitStillFits()
    {
        // Four vertices allowed; the second triangle repeats vertex 3, so it adds only one.
        var indices = new[] { 0, 1, 2, 3, 3, 2 };
        var pieces = MeshChunker.Split(indices, 4, 4);
        Assert.Single(pieces);
    }
}
