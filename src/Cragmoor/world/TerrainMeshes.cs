using System.Numerics;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.World;

/// <summary>Turns a finished heightfield into drawing chunks, track ribbons and the collision mesh.</summary>
internal static class TerrainMeshes
{
    // Above the ground by enough to beat depth precision a few hundred metres out, little enough that
    // wheels on the collider look seated in the ruts.
    private const float RibbonLift = 0.1f;
    private const int RibbonStride = 3;
    private const int RibbonPieceSegments = 34;

    public static IReadOnlyList<PlacedMesh> BuildChunks(TerrainData terrain)
    {
        int per = terrain.Cells / terrain.ChunksPerSide;
        int side = per + 1;
        var chunks = new List<PlacedMesh>(terrain.ChunksPerSide * terrain.ChunksPerSide);
        var indices = GridIndices(per, side);
        for (int cz = 0; cz < terrain.ChunksPerSide; cz++)
        for (int cx = 0; cx < terrain.ChunksPerSide; cx++)
        {
            var origin = new Vector3(terrain.Min + (cx + 0.5f) * per * terrain.Spacing, 0f, terrain.Min + (cz + 0.5f) * per * terrain.Spacing);
            var positions = new Vector3[side * side];
            var normals = new Vector3[side * side];
            var colors = new Rgba[side * side];
            for (int j = 0; j < side; j++)
            for (int i = 0; i < side; i++)
            {
                int gi = cx * per + i, gj = cz * per + j, v = j * side + i;
                positions[v] = terrain.VertexPosition(gi, gj) - origin;
                normals[v] = terrain.NormalAtVertex(gi, gj);
                colors[v] = terrain.ColorAtVertex(gi, gj);
            }
            // Each chunk gets its own index array: a renderer may hand it to native code.
            var mesh = new MeshData($"Terrain {cx},{cz}", positions, (int[])indices.Clone(), normals, colors);
            var levels = new MeshLevel[CoarseLevels.Length];
            for (int l = 0; l < levels.Length; l++)
                levels[l] = new MeshLevel(CoarseLevels[l].From, BuildCoarseChunk(terrain, cx, cz, per, CoarseLevels[l].Step, origin));
            chunks.Add(new PlacedMesh(mesh, origin, levels));
        }
        return chunks;
    }

    // PERF: the ground is most of the world's vertices, and past the fog's start nobody sees a 6 m cell:
    // chunks this far off (to the nearest point of their bounds) take every second, then every fourth
    // height. The fog hides what the coarser hills lose.
    private static readonly (float From, int Step)[] CoarseLevels = [(110f, 2), (230f, 4)];

    /// <summary>
    /// A chunk on every <paramref name="step"/>-th height inside, with every height along its border, so it
    /// meets a neighbour of any level edge to edge: the border cells are fans from their middle height.
    /// </summary>
    private static MeshData BuildCoarseChunk(TerrainData terrain, int cx, int cz, int per, int step, Vector3 origin)
    {
        if (per % step != 0 || step % 2 != 0) throw new ArgumentOutOfRangeException(nameof(step), "step must be even and divide the chunk");
        int side = per + 1, cells = per / step;
        var slot = new int[side * side];
        Array.Fill(slot, -1);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Rgba>();
        var indices = new List<int>();
        var ring = new List<int>(4 * step);
        for (int cj = 0; cj < cells; cj++)
        for (int ci = 0; ci < cells; ci++)
        {
            int i0 = ci * step, j0 = cj * step, i1 = i0 + step, j1 = j0 + step;
            if (ci > 0 && cj > 0 && ci < cells - 1 && cj < cells - 1)
            {
                int v00 = Vertex(i0, j0), v10 = Vertex(i1, j0), v01 = Vertex(i0, j1), v11 = Vertex(i1, j1);
                indices.AddRange([v00, v01, v11, v00, v11, v10]);
                continue;
            }
            // Round the cell the way the fine cells wind, every height on a side that is the chunk's border.
            ring.Clear();
            Side(i0, j0, 0, 1, ci == 0);
            Side(i0, j1, 1, 0, cj == cells - 1);
            Side(i1, j1, 0, -1, ci == cells - 1);
            Side(i1, j0, -1, 0, cj == 0);
            int middle = Vertex(i0 + step / 2, j0 + step / 2);
            for (int k = 0; k < ring.Count; k++) indices.AddRange([middle, ring[k], ring[(k + 1) % ring.Count]]);
        }
        return new MeshData($"Terrain {cx},{cz} every {step}", positions.ToArray(), indices.ToArray(), normals.ToArray(), colors.ToArray());

        void Side(int i, int j, int di, int dj, bool border)
        {
            if (!border) { ring.Add(Vertex(i, j)); return; }
            for (int t = 0; t < step; t++) ring.Add(Vertex(i + di * t, j + dj * t));
        }

        int Vertex(int i, int j)
        {
            ref int v = ref slot[j * side + i];
            if (v >= 0) return v;
            v = positions.Count;
            int gi = cx * per + i, gj = cz * per + j;
            positions.Add(terrain.VertexPosition(gi, gj) - origin);
            normals.Add(terrain.NormalAtVertex(gi, gj));
            colors.Add(terrain.ColorAtVertex(gi, gj));
            return v;
        }
    }

    public static MeshData BuildCollision(TerrainData terrain, int step)
    {
        if (step < 1 || terrain.Cells % step != 0) throw new ArgumentOutOfRangeException(nameof(step), "step must divide the grid");
        int cells = terrain.Cells / step;
        int side = cells + 1;
        var positions = new Vector3[side * side];
        var normals = new Vector3[side * side];
        for (int j = 0; j < side; j++)
        for (int i = 0; i < side; i++)
        {
            positions[j * side + i] = terrain.VertexPosition(i * step, j * step);
            normals[j * side + i] = terrain.NormalAtVertex(i * step, j * step);
        }
        return new MeshData("Terrain collider", positions, GridIndices(cells, side), normals);
    }

    // Cell split from (i, j) to (i+1, j+1), the same split HeightAt interpolates on.
    private static int[] GridIndices(int cells, int side)
    {
        var indices = new int[cells * cells * 6];
        int t = 0;
        for (int j = 0; j < cells; j++)
        for (int i = 0; i < cells; i++)
        {
            int v00 = j * side + i, v10 = v00 + 1, v01 = v00 + side, v11 = v01 + 1;
            indices[t++] = v00; indices[t++] = v01; indices[t++] = v11;
            indices[t++] = v00; indices[t++] = v11; indices[t++] = v10;
        }
        return indices;
    }

    public static IReadOnlyList<PlacedMesh> BuildTrackSurfaces(TerrainData terrain)
    {
        var pieces = new List<PlacedMesh>();
        foreach (var track in terrain.Tracks)
        {
            int segments = (track.IsClosed ? track.SampleCount : track.SampleCount - 1) / RibbonStride;
            float segmentLength = track.Length / segments;
            for (int start = 0; start < segments; start += RibbonPieceSegments)
            {
                int end = Math.Min(segments, start + RibbonPieceSegments);
                pieces.Add(BuildRibbon(terrain, track, start, end, segmentLength, pieces.Count));
            }
        }
        return pieces;
    }

    private static PlacedMesh BuildRibbon(TerrainData terrain, TrackPath track, int start, int end, float segmentLength, int number)
    {
        float hw = track.HalfWidth;
        Span<float> across = stackalloc float[] { -hw, -(hw - 1.6f), -1f, 0f, 1f, hw - 1.6f, hw };
        int columns = across.Length;
        var first = track.PointAt(start * segmentLength);
        var origin = new Vector3(first.X, 0f, first.Z);
        int rows = end - start + 1;
        var positions = new Vector3[rows * columns];
        var colors = new Rgba[rows * columns];
        // Tracks that cross overlap; keep them at slightly different heights so they don't flicker.
        float lift = RibbonLift + 0.02f * track.Index;
        for (int r = 0; r < rows; r++)
        {
            float s = (start + r) * segmentLength;
            var centre = track.PointAt(s);
            var dir = track.DirectionAt(s);
            var right = new Vector3(dir.Z, 0f, -dir.X);
            float wear = Hash01(track.Index * 7919 + (start + r) * 31);
            for (int c = 0; c < columns; c++)
            {
                var p = centre + right * across[c];
                p.Y = terrain.HeightAt(p.X, p.Z) + lift;
                positions[r * columns + c] = p - origin;
                var color = TerrainPalette.TrackProfile(c, columns, wear);
                if (terrain.SurfaceAt(p.X, p.Z) == GroundKind.Mud) color = TerrainPalette.MudOnTrack(wear);
                colors[r * columns + c] = color;
            }
        }
        var indices = new int[(rows - 1) * (columns - 1) * 6];
        int t = 0;
        for (int r = 0; r + 1 < rows; r++)
        for (int c = 0; c + 1 < columns; c++)
        {
            // Rows run forward, columns run right: (r,c) -> (r+1,c) -> (r+1,c+1) is clockwise from above.
            int a = r * columns + c, b = (r + 1) * columns + c, d = r * columns + c + 1, e = (r + 1) * columns + c + 1;
            indices[t++] = a; indices[t++] = b; indices[t++] = e;
            indices[t++] = a; indices[t++] = e; indices[t++] = d;
        }
        var normals = new Vector3[positions.Length];
        for (int v = 0; v < positions.Length; v++)
        {
            var world = positions[v] + origin;
            normals[v] = terrain.NormalAt(world.X, world.Z);
        }
        return new PlacedMesh(new MeshData($"Track {track.Name} {number}", positions, indices, normals, colors), origin);
    }

    private static float Hash01(int value)
    {
        uint h = unchecked((uint)value * 2654435761u);
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        return (h & 0xFFFF) / 65535f;
    }
}
