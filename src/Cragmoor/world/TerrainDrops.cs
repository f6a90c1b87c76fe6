using System.Numerics;

namespace Cragmoor.World;

/// <summary>
/// Where a vehicle can drive off the moor into a drop: ground cells at least 45° steep whose uphill side a
/// vehicle can reach from the courses over ground no steeper than 35°, with how far the steep face below
/// falls. The moor is smooth, so these lie mostly where a crag's flank steepens under a climbable shoulder.
/// </summary>
public static class TerrainDrops
{
    /// <summary>45°: no wheel holds on it, so a vehicle past the lip slides or tumbles to the bottom.</summary>
    public const float SteepGrade = 1f;

    /// <summary>35°: about the steepest ground a vehicle still drives on, up or down.</summary>
    public const float DrivableGrade = 0.7f;

    /// <summary>A face keeps falling while it stays steeper than 35°.</summary>
    private const float FaceGrade = 0.7f;

    /// <summary>The least fall worth a zone: a vehicle tumbling 6 m is off the course for good.</summary>
    public const float LeastDrop = 6f;

    /// <summary>From 15 m a fall wrecks the vehicle.</summary>
    public const float DeadlyDrop = 15f;

    private static readonly (int Di, int Dj)[] Sides = { (1, 0), (-1, 0), (0, 1), (0, -1) };

    /// <summary>The lips a vehicle can reach from any course or the free-drive start.</summary>
    public static List<TerrainDrop> Find(TerrainData terrain, CourseRoutes routes)
    {
        var from = new List<Vector3> { routes.FreeDriveStart.Position };
        foreach (var course in routes.Courses)
            for (float d = 0f; d <= course.Length; d += 5f) from.Add(course.PoseAt(d).Position);
        return Find(terrain, from);
    }

    /// <summary>
    /// Every lip cell of the moor with its fall, in grid order. <paramref name="from"/> are points a vehicle
    /// drives from (the courses); ground counts as reachable when a chain of drivable cells joins it to one.
    /// </summary>
    public static List<TerrainDrop> Find(TerrainData terrain, IEnumerable<Vector3> from)
    {
        int cells = terrain.Cells;
        float s = terrain.Spacing;
        var gradient = new Vector2[cells * cells];
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                float h00 = terrain.HeightAtVertex(i, j), h10 = terrain.HeightAtVertex(i + 1, j);
                float h01 = terrain.HeightAtVertex(i, j + 1), h11 = terrain.HeightAtVertex(i + 1, j + 1);
                gradient[j * cells + i] = new Vector2(h10 + h11 - h00 - h01, h01 + h11 - h00 - h10) / (2f * s);
            }

        var reachable = Reachable(terrain, gradient, from);
        var drops = new List<TerrainDrop>();
        for (int j = 1; j < cells - 1; j++)
            for (int i = 1; i < cells - 1; i++)
            {
                var g = gradient[j * cells + i];
                float grade = g.Length();
                if (grade < SteepGrade) continue;
                // The neighbour straight uphill must be ground a vehicle gets to: this cell is the lip.
                var up = g / grade;
                int ui = i + (int)MathF.Round(up.X), uj = j + (int)MathF.Round(up.Y);
                if (!reachable[uj * cells + ui]) continue;
                float lip = CellTop(terrain, i, j);
                float fall = lip - FaceBottom(terrain, gradient, i, j);
                if (fall < LeastDrop) continue;
                var centre = new Vector2(terrain.Min + (i + 0.5f) * s, terrain.Min + (j + 0.5f) * s);
                var approach = new Vector2(terrain.Min + (ui + 0.5f) * s, terrain.Min + (uj + 0.5f) * s);
                drops.Add(new TerrainDrop(centre, s, lip, fall, -up, approach));
            }
        return drops;
    }

    /// <summary>Cells joined to a start by cells no steeper than <see cref="DrivableGrade"/>, leaving out deep water.</summary>
    private static bool[] Reachable(TerrainData terrain, Vector2[] gradient, IEnumerable<Vector3> from)
    {
        int cells = terrain.Cells;
        float s = terrain.Spacing;
        var reached = new bool[cells * cells];
        var open = new Queue<int>();
        foreach (var p in from)
        {
            int i = Math.Clamp((int)((p.X - terrain.Min) / s), 0, cells - 1);
            int j = Math.Clamp((int)((p.Z - terrain.Min) / s), 0, cells - 1);
            if (reached[j * cells + i]) continue;
            reached[j * cells + i] = true;
            open.Enqueue(j * cells + i);
        }
        while (open.Count > 0)
        {
            int k = open.Dequeue();
            int i = k % cells, j = k / cells;
            foreach (var (di, dj) in Sides)
            {
                int a = i + di, b = j + dj;
                if (a < 0 || b < 0 || a >= cells || b >= cells) continue;
                int m = b * cells + a;
                if (reached[m] || gradient[m].Length() > DrivableGrade) continue;
                float x = terrain.Min + (a + 0.5f) * s, z = terrain.Min + (b + 0.5f) * s;
                if (terrain.TryGetWaterLevel(x, z, out float water) && water - terrain.HeightAt(x, z) > 0.8f) continue;
                reached[m] = true;
                open.Enqueue(m);
            }
        }
        return reached;
    }

    /// <summary>The lowest point of the face below a cell, walking steepest-downhill while it stays steep.</summary>
    private static float FaceBottom(TerrainData terrain, Vector2[] gradient, int i, int j)
    {
        int cells = terrain.Cells;
        float bottom = CellBottom(terrain, i, j);
        for (int step = 0; step < 64; step++)
        {
            var g = gradient[j * cells + i];
            float grade = g.Length();
            if (grade < FaceGrade) break;
            bottom = MathF.Min(bottom, CellBottom(terrain, i, j));
            int ni = i - (int)MathF.Round(g.X / grade), nj = j - (int)MathF.Round(g.Y / grade);
            if (ni < 0 || nj < 0 || ni >= cells || nj >= cells || (ni == i && nj == j)) break;
            i = ni;
            j = nj;
        }
        return bottom;
    }

    private static float CellTop(TerrainData t, int i, int j) =>
        MathF.Max(MathF.Max(t.HeightAtVertex(i, j), t.HeightAtVertex(i + 1, j)), MathF.Max(t.HeightAtVertex(i, j + 1), t.HeightAtVertex(i + 1, j + 1)));

    private static float CellBottom(TerrainData t, int i, int j) =>
        MathF.Min(MathF.Min(t.HeightAtVertex(i, j), t.HeightAtVertex(i + 1, j)), MathF.Min(t.HeightAtVertex(i, j + 1), t.HeightAtVertex(i + 1, j + 1)));
}
