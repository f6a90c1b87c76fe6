/*
 * Builds one seed's world in dependency order: terrain first, then the courses routed over its
 * tracks, then the layout, which takes the terrain, the courses and the prop meshes.
 */
using System.Diagnostics;

namespace Cragmoor.World;

/// <summary>Everything generated for a seed: ground, courses and props. Build it off the main thread.</summary>
public sealed class GeneratedWorld
{
    /// <summary>The seed of the game's moor.</summary>
    public const int DefaultSeed = 7;

    private GeneratedWorld(TerrainData terrain, CourseRoutes routes, WorldLayout layout, PropMeshes meshes, TimeSpan took)
    {
        Terrain = terrain;
        Routes = routes;
        Layout = layout;
        Meshes = meshes;
        GenerationTime = took;
    }

    public TerrainData Terrain { get; }
    public CourseRoutes Routes { get; }
    public WorldLayout Layout { get; }
    public PropMeshes Meshes { get; }
    public TimeSpan GenerationTime { get; }

    public static GeneratedWorld Create(int seed = DefaultSeed, PropMeshes? meshes = null)
    {
        var clock = Stopwatch.StartNew();
        var terrain = new TerrainGenerator(seed).Generate();
        var routes = CourseRoutes.Build(terrain);
        // The layout and the finished world get the same mesh set, whether the caller's or the
        // shared one.
        meshes ??= PropMeshes.Shared;
        var layout = WorldLayout.Generate(terrain, routes, meshes);
        // The time covers all the steps above, including a first use of the shared meshes.
        return new GeneratedWorld(terrain, routes, layout, meshes, clock.Elapsed);
    }
}
