using System.Numerics;

namespace Cragmoor.World;

/// <summary>Discs already taken on the ground, bucketed, so props don't grow into each other.</summary>
internal sealed class Occupancy
{
    private const float CellSize = 8f;
    private readonly Dictionary<long, List<Vector3>> _cells = new();
    private float _largest;

    public bool IsFree(float x, float z, float radius)
    {
        float reach = radius + _largest;
        int i0 = Cell(x - reach), i1 = Cell(x + reach);
        int j0 = Cell(z - reach), j1 = Cell(z + reach);
        for (int j = j0; j <= j1; j++)
        for (int i = i0; i <= i1; i++)
        {
            if (!_cells.TryGetValue(Key(i, j), out var discs)) continue;
            foreach (var d in discs)
            {
                float dx = d.X - x, dz = d.Y - z, r = d.Z + radius;
                if (dx * dx + dz * dz < r * r) return false;
            }
        }
        return true;
    }

    /// <summary>Wide discs are fine: lookups reach as far as the widest disc so far.</summary>
    public void Add(float x, float z, float radius)
    {
        _largest = MathF.Max(_largest, radius);
        long key = Key(Cell(x), Cell(z));
        if (!_cells.TryGetValue(key, out var discs)) _cells[key] = discs = new List<Vector3>();
        discs.Add(new Vector3(x, z, radius));
    }

    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    private static long Key(int i, int j) => ((long)i << 32) | (uint)j;
}
