using System.Numerics;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.World;

/// <summary>
/// Makes the moor for a seed: rolling hills and valleys, crags around the rim, a network of dirt tracks
/// levelled into the ground, lakes with beaches, mud beside the tracks and a levelled depot yard.
/// Pure data work, deterministic for a seed, fine on a background thread. Each stage lives in its own
/// class; this one only says the order, which the seed's random draws depend on.
/// </summary>
public sealed class TerrainGenerator
{
    /// <summary>
    /// The world is centred on the origin, so coordinates run from -600 to 600 on both axes.
    /// </summary>
    public const float WorldSize = 1200f;
    /// <summary>
    /// Cells per side, not vertices: 1200 / 192 gives 6.25 units per cell and 193 vertices along
    /// each side.
    /// </summary>
    public const int Cells = 192;
    public const int ChunksPerSide = 8;

    /// <summary>The surface record is this many times finer than the height grid.</summary>
    public const int SurfaceFactor = 3;

    /// <summary>Level ground kept either side of a track's edge before it blends back into the moor.</summary>
    internal const float TrackShoulder = 2f;
    /// <summary>
    /// Width over which levelling fades out beyond the shoulder. For the ring, 12 wide, the ground
    /// is fully levelled to 6 + 2 = 8 units from the centre-line and untouched from 24.
    /// </summary>
    internal const float TrackBlend = 16f;

    private const float ProximityReach = 34f;
    private const float FieldSigmaCells = 6f;

    /// <summary>The concrete pad's size, across and along the track it stands beside.</summary>
    public const float DepotWidth = 16f;
    public const float DepotLength = 24f;

    public TerrainGenerator(int seed) => Seed = seed;

    public int Seed { get; }

    public TerrainData Generate()
    {
        int n = Cells + 1;
        float spacing = WorldSize / Cells;
        float min = -WorldSize * 0.5f;
        var noise = new WorldNoise(Seed);
        var random = new RandomNumbers(unchecked(Seed * 1_000_003 + 12_345));

        // The tracks are laid out on the map first, so the tors can keep out of their way.
        var tracks = TrackLayout.LayOutTracks(random);
        var crags = MoorShape.PlaceCrags(random, tracks);
        var grid = new HeightGrid(n, spacing, min);
        var heights = grid.Values;
        for (int j = 0; j < n; j++)
        for (int i = 0; i < n; i++)
            heights[j * n + i] = MoorShape.BaseHeight(noise, crags, min + i * spacing, min + j * spacing);

        var crossings = JunctionFinder.FindJunctions(tracks);
        TrackLevelling.SetBanks(tracks, crossings);

        // Tracks follow a heavily smoothed copy of the ground, so crossing tracks agree on their height
        // and no climb is steeper than the moor's broad shape.
        var field = TrackLevelling.Blur(grid, FieldSigmaCells);
        // Raised after the blur, on both copies, so the spur climbs the crag's true shape instead of cutting a notch in it.
        var spur = tracks[^1];
        MoorShape.RaiseFlagCrag(grid, field, spur.Sample2(spur.SampleCount - 1));
        foreach (var track in tracks) TrackLevelling.PlanLevels(track, field);
        var lakes = LakeCarving.PlaceLakes(random, noise, grid, tracks);
        foreach (var lake in lakes) LakeCarving.CarveLake(grid, lake);

        int fineN = Cells * SurfaceFactor + 1;
        float fineSpacing = spacing / SurfaceFactor;
        var near = new TrackProximity(tracks, min, fineSpacing, fineN, ProximityReach);
        var trackWeight = TrackLevelling.FlattenTracks(grid, field, near, tracks);

        var spurEnd = tracks[^1].Sample2(tracks[^1].SampleCount - 1);
        var depot = DepotYard.PlaceDepot(grid, tracks[0], crossings, lakes, near, spurEnd);
        DepotYard.FlattenDepot(grid, depot, trackWeight);

        var mud = MudDigging.PlaceMud(random, tracks, lakes, near, depot);
        MudDigging.DigMud(grid, near, mud, tracks);

        var normals = TerrainSurfacing.ComputeNormals(grid);
        var surface = new byte[fineN * fineN];
        var colors = new Rgba[n * n];

        var junctions = new List<TrackJunction>(crossings.Count);
        foreach (var c in crossings)
        {
            var p = c.Position;
            junctions.Add(c with { Position = new Vector3(p.X, grid.Sample(p.X, p.Z), p.Z) });
        }
        depot = depot with { Center = new Vector3(depot.Center.X, grid.Sample(depot.Center.X, depot.Center.Z), depot.Center.Z) };
        var terrain = new TerrainData(Seed, WorldSize, Cells, ChunksPerSide, heights, normals, colors, surface, fineN,
            tracks, junctions, lakes, mud, depot);
        foreach (var track in tracks)
            for (int k = 0; k < track.SampleCount; k++)
            {
                var p = track.Sample2(k);
                track.SetHeight(k, terrain.HeightAt(p.X, p.Y));
            }

        TerrainSurfacing.Classify(terrain, surface, fineN, fineSpacing, min, near, tracks, lakes, mud, depot);
        TerrainSurfacing.Paint(terrain, colors, grid, noise, near, tracks, lakes, mud, depot);
        return terrain;
    }
}
