using Cragmoor.Modelling;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.World;

/// <summary>The moor's ground colours and how they vary.</summary>
internal static class TerrainPalette
{
    public static readonly Rgba GrassLush = new(70, 106, 50);
    public static readonly Rgba GrassDry = new(118, 128, 66);
    public static readonly Rgba Heather = new(104, 84, 74);
    public static readonly Rgba Bracken = new(128, 102, 60);
    public static readonly Rgba RockLight = new(132, 130, 124);
    public static readonly Rgba RockDark = new(88, 86, 84);
    public static readonly Rgba Dirt = new(124, 98, 68);
    public static readonly Rgba Mud = new(60, 46, 34);
    public static readonly Rgba Sand = new(194, 176, 132);
    public static readonly Rgba LakeBed = new(92, 88, 66);
    public static readonly Rgba Gravel = new(138, 130, 116);

    private static readonly Rgba RibbonEdge = new(100, 96, 62);
    private static readonly Rgba RibbonLane = new(122, 97, 67);
    private static readonly Rgba RibbonRut = new(156, 130, 98);
    private static readonly Rgba RibbonCrown = new(112, 96, 64);

    /// <summary>Grass tinted by two noise values in [-1, 1] and how high up the moor it is (0..1).</summary>
    public static Rgba Grass(float lushness, float patch, float upland)
    {
        var grass = Rgba.Lerp(GrassLush, GrassDry, 0.5f + 0.5f * lushness);
        // Heather and bracken take over the high ground in patches.
        float heather = Math.Clamp(upland * 1.4f + patch * 0.6f - 0.35f, 0f, 0.85f);
        grass = Rgba.Lerp(grass, patch > 0.2f ? Heather : Bracken, heather);
        return grass;
    }

    public static Rgba Rock(float variation) => Rgba.Lerp(RockDark, RockLight, 0.5f + 0.5f * variation);

    /// <summary>Across a track ribbon: grassy edges, packed lanes, pale wheel ruts, a darker crown.</summary>
    public static Rgba TrackProfile(int column, int columns, float wear)
    {
        int fromEdge = Math.Min(column, columns - 1 - column);
        var color = fromEdge switch
        {
            0 => RibbonEdge,
            1 => RibbonLane,
            2 => RibbonRut,
            _ => RibbonCrown,
        };
        return Palette.Shade(color, 0.92f + 0.16f * wear);
    }

    public static Rgba MudOnTrack(float wear) => Palette.Shade(Mud, 0.9f + 0.2f * wear);
}
