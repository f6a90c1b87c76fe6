using Cragmoor.World;

namespace Cragmoor.Tests.World;

/// <summary>The game's moor, generated once for all the tests that only read it.</summary>
internal static class TestWorld
{
    private static readonly Lazy<GeneratedWorld> Shared = new(() => GeneratedWorld.Create(GeneratedWorld.DefaultSeed, new PropMeshes()));

    public static GeneratedWorld Default => Shared.Value;

    /// <summary>The default seed plus two more, so a layout that only works by luck shows up.</summary>
    public static readonly TheoryData<int> Seeds = new() { GeneratedWorld.DefaultSeed, 1, 42 };

    private static readonly Dictionary<int, TerrainData> Terrains = new();

    public static TerrainData TerrainFor(int seed)
    {
        if (seed == GeneratedWorld.DefaultSeed) return Default.Terrain;
        lock (Terrains)
        {
            if (!Terrains.TryGetValue(seed, out var terrain)) Terrains[seed] = terrain = new TerrainGenerator(seed).Generate();
            return terrain;
        }
    }
}
