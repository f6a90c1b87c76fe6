using System.Numerics;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.World;

/// <summary>
/// The generated ground: a square heightfield centred on the origin, what it is made of, its lakes,
/// tracks and mud, and the meshes to draw and collide with. Lookups allocate nothing and are safe
/// from any thread once generation is done.
/// </summary>
/// <remarks>
/// Heights between grid points follow the same two triangles per cell as the meshes (split from the
/// cell's low corner to its high corner), so a wheel, a prop and the drawn ground all agree.
/// </remarks>
public sealed class TerrainData
{
    internal const byte TrackEdgeFlag = 0x80;

    private readonly float[] _heights;
    private readonly Vector3[] _normals;
    private readonly Rgba[] _colors;
    private readonly byte[] _surface;
    private readonly int _n;
    private readonly float _inverseSpacing;
    private readonly int _surfaceN;
    private readonly float _inverseSurfaceSpacing;
    private readonly TrackIndex _trackIndex;

    internal TerrainData(int seed, float size, int cells, int chunksPerSide, float[] heights, Vector3[] normals, Rgba[] colors,
        byte[] surface, int surfaceSamplesPerSide, IReadOnlyList<TrackPath> tracks, IReadOnlyList<TrackJunction> junctions,
        IReadOnlyList<Lake> lakes, IReadOnlyList<MudPatch> mud, DepotSite depot)
    {
        Seed = seed;
        Size = size;
        Cells = cells;
        ChunksPerSide = chunksPerSide;
        Spacing = size / cells;
        Min = -size * 0.5f;
        _n = cells + 1;
        _inverseSpacing = 1f / Spacing;
        _heights = heights;
        _normals = normals;
        _colors = colors;
        _surface = surface;
        _surfaceN = surfaceSamplesPerSide;
        SurfaceSpacing = size / (surfaceSamplesPerSide - 1);
        _inverseSurfaceSpacing = 1f / SurfaceSpacing;
        Tracks = tracks;
        Junctions = junctions;
        Lakes = lakes;
        MudPatches = mud;
        Depot = depot;
        _trackIndex = new TrackIndex(tracks, Min, size);
    }

    public int Seed { get; }

    /// <summary>Side of the square, metres.</summary>
    public float Size { get; }

    /// <summary>Grid cells per side; there is one more vertex than cells.</summary>
    public int Cells { get; }
    public int VerticesPerSide => _n;
    public float Spacing { get; }

    /// <summary>The low x and z of the square.</summary>
    public float Min { get; }
    public int ChunksPerSide { get; }

    /// <summary>Spacing of the finer grid that records what the ground is made of.</summary>
    public float SurfaceSpacing { get; }

    public IReadOnlyList<TrackPath> Tracks { get; }
    public IReadOnlyList<TrackJunction> Junctions { get; }
    public IReadOnlyList<Lake> Lakes { get; }
    public IReadOnlyList<MudPatch> MudPatches { get; }

    /// <summary>The levelled yard where the concrete pad goes.</summary>
    public DepotSite Depot { get; }

    /// <summary>Grid heights, row by row (z), x fastest.</summary>
    public ReadOnlySpan<float> Heights => _heights;

    public float HeightAtVertex(int i, int j) => _heights[j * _n + i];
    public Vector3 NormalAtVertex(int i, int j) => _normals[j * _n + i];
    internal Rgba ColorAtVertex(int i, int j) => _colors[j * _n + i];
    public Vector3 VertexPosition(int i, int j) => new(Min + i * Spacing, _heights[j * _n + i], Min + j * Spacing);

    /// <summary>Ground height at a point; outside the square the edge continues flat.</summary>
    public float HeightAt(float x, float z)
    {
        Cell(x, z, out int k, out float fx, out float fz);
        float h00 = _heights[k], h11 = _heights[k + _n + 1];
        if (fz >= fx)
        {
            float h01 = _heights[k + _n];
            return h00 + (h11 - h01) * fx + (h01 - h00) * fz;
        }
        float h10 = _heights[k + 1];
        return h00 + (h10 - h00) * fx + (h11 - h10) * fz;
    }

    /// <summary>The smooth ground normal at a point (the one the meshes are shaded with), unit length.</summary>
    public Vector3 NormalAt(float x, float z)
    {
        Cell(x, z, out int k, out float fx, out float fz);
        var bottom = Vector3.Lerp(_normals[k], _normals[k + 1], fx);
        var top = Vector3.Lerp(_normals[k + _n], _normals[k + _n + 1], fx);
        return Vector3.Normalize(Vector3.Lerp(bottom, top, fz));
    }

    /// <summary>What the ground is made of at a point (to about a metre).</summary>
    public GroundKind SurfaceAt(float x, float z)
    {
        int i = (int)MathF.Round((x - Min) * _inverseSurfaceSpacing);
        int j = (int)MathF.Round((z - Min) * _inverseSurfaceSpacing);
        i = Math.Clamp(i, 0, _surfaceN - 1);
        j = Math.Clamp(j, 0, _surfaceN - 1);
        byte stored = _surface[j * _surfaceN + i];
        if ((stored & TrackEdgeFlag) == 0) return (GroundKind)stored;
        return DistanceOutsideTracks(x, z, 3f) <= 0f ? GroundKind.Track : (GroundKind)(stored & ~TrackEdgeFlag);
    }

    /// <summary>The water surface height over a point inside a lake.</summary>
    public bool TryGetWaterLevel(float x, float z, out float level)
    {
        for (int i = 0; i < Lakes.Count; i++)
        {
            var lake = Lakes[i];
            if (lake.Reach(x, z) < 1.2f && HeightAt(x, z) < lake.WaterLevel)
            {
                level = lake.WaterLevel;
                return true;
            }
        }
        level = float.NegativeInfinity;
        return false;
    }

    /// <summary>The nearest track centre-line within <paramref name="reach"/> metres; only that track's when one is given.</summary>
    public bool NearestTrack(float x, float z, float reach, out TrackHit hit, int track = -1) => _trackIndex.Nearest(x, z, reach, out hit, track);

    /// <summary>How far a point is outside the nearest track edge (negative on a track), up to <paramref name="reach"/>.</summary>
    public float DistanceOutsideTracks(float x, float z, float reach = 60f)
    {
        float best = reach;
        for (int t = 0; t < Tracks.Count; t++)
        {
            float hw = Tracks[t].HalfWidth;
            if (_trackIndex.Nearest(x, z, best + hw, out var hit, t)) best = MathF.Min(best, hit.Distance - hw);
        }
        return best;
    }

    /// <summary>
    /// Drawing meshes, one per chunk, each relative to its chunk's centre. Normals come from the whole
    /// heightfield, so neighbouring chunks share edge vertices exactly and show no seams.
    /// </summary>
    public IReadOnlyList<PlacedMesh> BuildChunks() => TerrainMeshes.BuildChunks(this);

    /// <summary>
    /// The track surfaces: ribbons a hand's width above the ground, with crisp edges and lighter
    /// wheel ruts that the coarse ground grid cannot show. Pieces of about 200 m.
    /// </summary>
    public IReadOnlyList<PlacedMesh> BuildTrackSurfaces() => TerrainMeshes.BuildTrackSurfaces(this);

    /// <summary>
    /// One mesh for the static ground collider, in world coordinates. Step 1 keeps every grid point
    /// (it then matches <see cref="HeightAt"/> exactly); 2 or more drops points for a lighter collider.
    /// </summary>
    public MeshData BuildCollisionMesh(int step = 1) => TerrainMeshes.BuildCollision(this, step);

    private void Cell(float x, float z, out int k, out float fx, out float fz)
    {
        // Written so NaN lands on the low edge instead of indexing garbage.
        float gx = (x - Min) * _inverseSpacing;
        float gz = (z - Min) * _inverseSpacing;
        gx = gx > 0f ? (gx < Cells ? gx : Cells) : 0f;
        gz = gz > 0f ? (gz < Cells ? gz : Cells) : 0f;
        int i = Math.Min((int)gx, Cells - 1);
        int j = Math.Min((int)gz, Cells - 1);
        fx = gx - i;
        fz = gz - j;
        k = j * _n + i;
    }
}
