namespace Cragmoor.World;

/// <summary>
/// A square grid of heights centred on the origin, with where its points lie: the working copy the
/// generator shapes the moor on, passed around as one thing so the layout cannot be given half-wrong.
/// </summary>
internal sealed class HeightGrid
{
    public HeightGrid(int verticesPerSide, float spacing, float min)
        : this(new float[verticesPerSide * verticesPerSide], verticesPerSide, spacing, min)
    {
    }

    public HeightGrid(float[] values, int verticesPerSide, float spacing, float min)
    {
        if (values.Length != verticesPerSide * verticesPerSide) throw new ArgumentException("A grid needs one value per point.", nameof(values));
        Values = values;
        VerticesPerSide = verticesPerSide;
        Spacing = spacing;
        Min = min;
    }

    /// <summary>Row by row (z), x fastest.</summary>
    public float[] Values { get; }
    public int VerticesPerSide { get; }
    public int Cells => VerticesPerSide - 1;
    public float Spacing { get; }

    /// <summary>The low x and z of the square.</summary>
    public float Min { get; }

    /// <summary>Another grid over the same points.</summary>
    public HeightGrid WithValues(float[] values) => new(values, VerticesPerSide, Spacing, Min);

    /// <summary>Height between the points, on the same two triangles per cell as the meshes.</summary>
    public float Sample(float x, float z)
    {
        int n = VerticesPerSide, cells = n - 1;
        float gx = (x - Min) / Spacing, gz = (z - Min) / Spacing;
        gx = gx > 0f ? (gx < cells ? gx : cells) : 0f;
        gz = gz > 0f ? (gz < cells ? gz : cells) : 0f;
        int i = Math.Min((int)gx, cells - 1), j = Math.Min((int)gz, cells - 1);
        float fx = gx - i, fz = gz - j;
        int k = j * n + i;
        float h00 = Values[k], h11 = Values[k + n + 1];
        if (fz >= fx)
        {
            float h01 = Values[k + n];
            return h00 + (h11 - h01) * fx + (h01 - h00) * fz;
        }
        float h10 = Values[k + 1];
        return h00 + (h10 - h00) * fx + (h11 - h10) * fz;
    }
}
