/*
 * Builds the stones, trees, fences, ramp, log pile and concrete pieces from code, and hands them
 * out by kind and variant. The constructor runs one builder method per variant and passes the
 * results to Add, which stores the meshes and their corner points under the same kind. Get and
 * HullPoints then only look things up, so a drawn mesh and its hull match when asked for with the
 * same kind and variant. Random draws come from fixed seeds, so each set built has the same
 * shapes; adding or reordering a draw changes the ones after it.
 */
using System.Numerics;
using Cragmoor.Modelling;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.World;

/// <summary>
/// One small vertex-coloured mesh per prop kind and variant, built once and shared by every placement
/// (nothing dents a prop, so sharing is safe). Sizes are for scale 1; origins sit on the ground.
/// </summary>
public sealed class PropMeshes
{
    /// <summary>
    /// Size before stretching and roughening: Stone scales it by 0.85 to 1.2 across the ground, so
    /// a rock is about 0.51 to 0.72 m in radius before the noise.
    /// </summary>
    public const float RockRadius = 0.6f;
    public const float BoulderRadius = 1f;
    /// <summary>
    /// Radius at the foot; Pine narrows the trunk to 0.7 of this, about 0.15 m, at its top.
    /// </summary>
    public const float PineTrunkRadius = 0.22f;
    public const float PineTrunkHeight = 2.6f;
    public const float BroadleafTrunkRadius = 0.3f;
    public const float BroadleafTrunkHeight = 3.2f;
    public const float FenceLength = 3f;
    public const float FenceHeight = 1.05f;
    public const float RampWidth = 4.5f;
    /// <summary>The launch slope's length; the level top and the far slope follow it.</summary>
    public const float RampLength = 7f;
    public const float RampHeight = 1.4f;
    public const float RampTopLength = 0.6f;
    public const float RampBackLength = 5.5f;
    /// <summary>
    /// 7 + 0.6 + 5.5 = 13.1 m along z, centred on the origin, so the ramp runs from -6.55 to 6.55.
    /// </summary>
    public const float RampFootprint = RampLength + RampTopLength + RampBackLength;
    /// <summary>
    /// How far the ramp's walls go on below its origin, so ground that dips under an edge shows no
    /// gap until it drops more than this.
    /// </summary>
    public const float RampSkirt = 0.6f;
    public const float LogLength = 4f;
    public const float BarrierLength = 3f;
    public const float BlockSize = 1.2f;

    /// <summary>
    /// Lazy's default mode lets one thread build while others wait, so a worker generating the moor
    /// and another caller get the same set.
    /// </summary>
    private static readonly Lazy<PropMeshes> SharedMeshes = new(() => new PropMeshes());

    private readonly Dictionary<PropKind, MeshData[]> _meshes = new();
    private readonly Dictionary<PropKind, Vector3[][]> _hulls = new();

    /// <summary>
    /// Each PropKind needs an Add here: a new kind left out makes the lookups throw
    /// KeyNotFoundException.
    /// </summary>
    public PropMeshes()
    {
        Add(PropKind.Rock, Enumerable.Range(0, 4).Select(v => Stone($"Rock {v}", v, RockRadius, 0.7f, 0.22f)).ToArray());
        // Seeds start at 10 to stay clear of the rocks' 0 to 3; a shared seed would give a boulder
        // the same stretch and tint draws as a rock.
        Add(PropKind.Boulder, Enumerable.Range(0, 3).Select(v => Stone($"Boulder {v}", 10 + v, BoulderRadius, 0.8f, 0.32f)).ToArray());
        Add(PropKind.PineTree, new[] { Pine(0), Pine(1) });
        Add(PropKind.BroadleafTree, new[] { Broadleaf(0), Broadleaf(1) });
        Add(PropKind.FenceSection, new[] { Fence(withRails: true) });
        Add(PropKind.FencePost, new[] { Fence(withRails: false) });
        Add(PropKind.Ramp, new[] { Ramp() });
        Add(PropKind.LogPile, new[] { LogPile() });
        Add(PropKind.ConcreteBarrier, new[] { Barrier() });
        Add(PropKind.ConcreteBlock, new[] { Block() });
        Add(PropKind.ConcretePad, new[] { Pad() });
    }

    /// <summary>One set for the whole game, made on first use.</summary>
    public static PropMeshes Shared => SharedMeshes.Value;

    /// <summary>
    /// Taken from the terrain generator's depot size, so the slab follows when that changes.
    /// </summary>
    public static float PadWidth => TerrainGenerator.DepotWidth;
    public static float PadLength => TerrainGenerator.DepotLength;

    public int VariantCount(PropKind kind) => _meshes[kind].Length;

    /// <summary>
    /// An out-of-range variant is clamped, not refused: with four rocks, 7 gives the last and -1
    /// the first. The stored mesh itself is returned, so writing to its vertices would change it
    /// for its other users too.
    /// </summary>
    public MeshData Get(PropKind kind, int variant = 0)
    {
        var meshes = _meshes[kind];
        return meshes[Math.Clamp(variant, 0, meshes.Length - 1)];
    }

    public MeshData Get(PropPlacement placement) => Get(placement.Kind, placement.Variant);

    /// <summary>The mesh's distinct corner points at scale 1, for convex colliders.</summary>
    public IReadOnlyList<Vector3> HullPoints(PropKind kind, int variant = 0)
    {
        var hulls = _hulls[kind];
        return hulls[Math.Clamp(variant, 0, hulls.Length - 1)];
    }

    private void Add(PropKind kind, MeshData[] meshes)
    {
        _meshes[kind] = meshes;
        // Faces that repeat a corner leave one point here. Distinct compares exactly, so corners a
        // rounding error apart both stay, and points inside the hull are kept as well.
        _hulls[kind] = meshes.Select(m => m.Positions.Distinct().ToArray()).ToArray();
    }

    // ---- stone ----

    private static MeshData Stone(string name, int seed, float radius, float squash, float jitter)
    {
        var noise = new WorldNoise(seed * 977 + 5);
        var random = new RandomNumbers(seed * 131 + 7);
        // The squash flattens only y: a rock's 0.7 gives a half-height of 0.595 to 0.77 of its
        // radius.
        var stretch = new Vector3(random.Range(0.85f, 1.2f), squash * random.Range(0.85f, 1.1f), random.Range(0.85f, 1.2f));
        var b = new MeshBuilder();
        var baseColor = Rgba.Lerp(new Rgba(112, 108, 100), new Rgba(128, 118, 102), random.Value01());
        // Sunk a third into the ground, as stones on a moor are.
        var centre = new Vector3(0f, radius * stretch.Y * 0.35f, 0f);
        // The noise takes x and z with some y mixed into the second coordinate, so points straight
        // above one another still differ.
        b.AddSphere(centre, stretch * radius, 1, flat: true,
            p => 1f + jitter * noise.Gradient(p.X * 1.7f + 3.5f, p.Z * 1.7f + p.Y * 1.3f),
            n =>
            {
                float shade = 0.86f + 0.22f * (0.5f + 0.5f * noise.Value(n.X * 4f + 9.5f, n.Z * 4f + n.Y * 3f));
                // The lichen blend starts from nothing at n.Y 0.55, so it leaves no hard edge, and
                // reaches 0.63 at n.Y 1, where some stone colour still shows.
                var c = Palette.Shade(baseColor, shade);
                // Lichen on the tops.
                return n.Y > 0.55f ? Rgba.Lerp(c, new Rgba(110, 118, 82), (n.Y - 0.55f) * 1.4f) : c;
            });
        return b.ToMesh(name);
    }

    // ---- trees ----

    private static MeshData Pine(int variant)
    {
        var random = new RandomNumbers(300 + variant);
        var b = new MeshBuilder();
        var bark = new Rgba(84, 62, 44);
        // Starts 0.3 m underground to stay planted on a slope. The open top at 2.6 m is hidden
        // inside the lowest cone, which spans 1.6 to 5 m.
        b.AddTube(new Vector3(0f, -0.3f, 0f), new Vector3(0f, PineTrunkHeight, 0f), PineTrunkRadius, 6, bark, caps: false, radiusB: PineTrunkRadius * 0.7f);
        float[] bases = { 1.6f, 3.6f, 5.4f };
        float[] radii = { 2.2f, 1.7f, 1.1f };
        // Each tier's top stands above the next one's base (5.0 over 3.6, 7.0 over 5.4), so no gap
        // opens between the cones.
        float[] tops = { 5.0f, 7.0f, 9.0f };
        for (int tier = 0; tier < 3; tier++)
        {
            // Higher tiers are paler: the blend is 0 to 0.3, then 0.35 to 0.65, then 0.7 to 1, so
            // it never passes 1. Dividing by 2f avoids integer division.
            var needles = Rgba.Lerp(new Rgba(40, 70, 44), new Rgba(58, 88, 52), tier / 2f * 0.7f + random.Range(0f, 0.3f));
            float lean = random.Range(-0.15f, 0.15f);
            b.AddCone(new Vector3(0f, bases[tier], 0f), new Vector3(lean, tops[tier], -lean), radii[tier] * random.Range(0.92f, 1.08f), 8,
                needles, Palette.Shade(needles, 1.15f), capBase: true, twist: random.Range(0f, 1f));
        }
        return b.ToMesh($"Pine {variant}");
    }

    private static MeshData Broadleaf(int variant)
    {
        var random = new RandomNumbers(400 + variant);
        var noise = new WorldNoise(410 + variant);
        var b = new MeshBuilder();
        var bark = new Rgba(92, 72, 52);
        b.AddTube(new Vector3(0f, -0.3f, 0f), new Vector3(0f, BroadleafTrunkHeight, 0f), BroadleafTrunkRadius, 6, bark, caps: false, radiusB: BroadleafTrunkRadius * 0.65f);
        // The forks go to opposite sides, at least 0.8 m out, so the two side clumps hung on their
        // ends widen the crown both ways.
        var forkA = new Vector3(random.Range(0.8f, 1.2f), BroadleafTrunkHeight + 1.2f, random.Range(-0.4f, 0.4f));
        var forkB = new Vector3(-random.Range(0.8f, 1.2f), BroadleafTrunkHeight + 1.0f, random.Range(-0.4f, 0.4f));
        // Begins 0.4 m below the trunk's top, where the trunk is thicker than the branch's 0.16 m,
        // so the uncapped end is buried in it.
        b.AddTube(new Vector3(0f, BroadleafTrunkHeight - 0.4f, 0f), forkA, 0.16f, 5, bark, caps: false, radiusB: 0.1f);
        b.AddTube(new Vector3(0f, BroadleafTrunkHeight - 0.4f, 0f), forkB, 0.16f, 5, bark, caps: false, radiusB: 0.1f);
        var leaf = Rgba.Lerp(new Rgba(66, 100, 48), new Rgba(92, 120, 56), random.Value01());
        Func<Vector3, float> lumpy = p => 1f + 0.18f * noise.Gradient(p.X * 2.1f + 0.5f, p.Z * 2.1f + p.Y * 1.7f);
        // Runs from 0.8 for a normal pointing down to 1.1 for one pointing up, so the crown's
        // underside is darker.
        Func<Vector3, Rgba> shade = n => Palette.Shade(leaf, 0.8f + 0.3f * (0.5f + 0.5f * n.Y));
        b.AddSphere(new Vector3(0f, BroadleafTrunkHeight + 2.2f, 0f), new Vector3(2.6f, 2.1f, 2.6f), 1, true, lumpy, shade);
        b.AddSphere(forkA + new Vector3(0.4f, 0.4f, 0f), new Vector3(1.6f, 1.3f, 1.6f), 0, true, lumpy, shade);
        b.AddSphere(forkB + new Vector3(-0.4f, 0.5f, 0f), new Vector3(1.5f, 1.2f, 1.5f), 0, true, lumpy, shade);
        return b.ToMesh($"Broadleaf {variant}");
    }

    // ---- track-side furniture ----

    private static MeshData Fence(bool withRails)
    {
        var b = new MeshBuilder();
        var wood = new Rgba(118, 100, 80);
        // Centre 0.4 and height 1.3 put the post from 0.25 m underground to FenceHeight, 1.05 m.
        b.AddBox(new Vector3(0f, (FenceHeight - 0.25f) * 0.5f, 0f), new Vector3(0.14f, FenceHeight + 0.25f, 0.14f), Palette.Shade(wood, 0.85f));
        if (withRails)
        {
            // Rails run from the post at the origin toward +z only, so a section has no post at
            // its far end; the next section or a lone post has to supply it.
            b.AddBox(new Vector3(0f, 0.45f, FenceLength * 0.5f), new Vector3(0.06f, 0.11f, FenceLength), wood);
            b.AddBox(new Vector3(0f, 0.88f, FenceLength * 0.5f), new Vector3(0.06f, 0.11f, FenceLength), wood);
        }
        return b.ToMesh(withRails ? "Fence" : "Fence post");
    }

    /// <summary>
    /// A kicker rising toward +z, with a short level top and a steeper slope down the far side: driven
    /// along +z it launches, and met from the other way it is a hump to climb, never a wall.
    /// </summary>
    private static MeshData Ramp()
    {
        var b = new MeshBuilder();
        float hw = RampWidth * 0.5f, hf = RampFootprint * 0.5f, bottom = -RampSkirt;
        // With the sizes above, the level top lies from z 0.45 to 1.05.
        float topStart = -hf + RampLength, topEnd = topStart + RampTopLength;
        var plankA = new Rgba(164, 132, 86);
        var plankB = new Rgba(146, 116, 76);
        var frame = new Rgba(96, 78, 58);
        // The surface's profile along z, as (z, height) corners.
        Span<Vector2> profile = stackalloc Vector2[11];
        // The seven planks fill corners 0 to 7 and the three fixed ones below take 8 to 10.
        // Changing the count means changing those indices and the span's 11 too.
        const int planks = 7;
        for (int i = 0; i <= planks; i++) profile[i] = new Vector2(-hf + RampLength * i / planks, RampHeight * i / planks);
        profile[8] = new Vector2(topEnd, RampHeight);
        // Halfway down the straight far slope (z 3.8, height 0.7), so it bends nothing and only
        // splits the slope into two boards.
        profile[9] = new Vector2((topEnd + hf) * 0.5f, RampHeight * 0.5f);
        profile[10] = new Vector2(hf, 0f);
        Span<Vector3> quad = stackalloc Vector3[4];
        for (int i = 0; i + 1 < profile.Length; i++)
        {
            var a = profile[i];
            var c = profile[i + 1];
            quad[0] = new Vector3(-hw, a.Y, a.X); quad[1] = new Vector3(hw, a.Y, a.X);
            quad[2] = new Vector3(hw, c.Y, c.X); quad[3] = new Vector3(-hw, c.Y, c.X);
            var along = new Vector3(0f, c.Y - a.Y, c.X - a.X);
            // The order of this cross product matters: it gives (0, dz, -dy), which points up
            // because z grows along the profile. Swapped, the normals would point down.
            var up = Vector3.Normalize(Vector3.Cross(along, Vector3.UnitX));
            b.AddFlatPolygon(quad, up, i % 2 == 0 ? plankA : plankB);
        }
        Span<Vector3> side = stackalloc Vector3[6];
        for (int s = -1; s <= 1; s += 2)
        {
            // Both sides list their corners in the same order, so the normal passed in is what
            // tells which way each faces.
            float x = s * hw;
            side[0] = new Vector3(x, bottom, -hf); side[1] = new Vector3(x, bottom, hf); side[2] = new Vector3(x, 0f, hf);
            side[3] = new Vector3(x, RampHeight, topEnd); side[4] = new Vector3(x, RampHeight, topStart); side[5] = new Vector3(x, 0f, -hf);
            b.AddFlatPolygon(side, new Vector3(s, 0f, 0f), frame);
        }
        for (int end = -1; end <= 1; end += 2)
        {
            float z = end * hf;
            quad[0] = new Vector3(-hw, bottom, z); quad[1] = new Vector3(hw, bottom, z);
            quad[2] = new Vector3(hw, 0f, z); quad[3] = new Vector3(-hw, 0f, z);
            b.AddFlatPolygon(quad, new Vector3(0f, 0f, end), frame);
        }
        quad[0] = new Vector3(-hw, bottom, -hf); quad[1] = new Vector3(hw, bottom, -hf);
        quad[2] = new Vector3(hw, bottom, hf); quad[3] = new Vector3(-hw, bottom, hf);
        b.AddFlatPolygon(quad, -Vector3.UnitY, frame);
        return b.ToMesh("Ramp");
    }

    private static MeshData LogPile()
    {
        var b = new MeshBuilder();
        var random = new RandomNumbers(500);
        // Logs in a row sit 0.45 m apart, just over two radii. Rows 1.7 radii apart put neighbours
        // about 0.437 m from each other, so the upper logs rest on the lower ones.
        const float r = 0.22f;
        (float X, float Y)[] logs = { (-0.45f, r), (0f, r), (0.45f, r), (-0.225f, r * 2.7f), (0.225f, r * 2.7f), (0f, r * 4.4f) };
        foreach (var (x, y) in logs)
        {
            float shift = random.Range(-0.2f, 0.2f);
            var bark = Rgba.Lerp(new Rgba(96, 74, 54), new Rgba(112, 88, 62), random.Value01());
            // Sawn ends show pale wood.
            b.AddTube(new Vector3(x, y, -LogLength * 0.5f + shift), new Vector3(x, y, LogLength * 0.5f + shift), r * random.Range(0.9f, 1.1f), 7, bark,
                capColor: new Rgba(196, 168, 120));
        }
        return b.ToMesh("Log pile");
    }

    private static MeshData Barrier()
    {
        var b = new MeshBuilder();
        // The outline bends inward at 0.3 m, so a convex hull of these points is fatter there than
        // the drawn barrier: about 0.24 m from the middle instead of 0.13.
        Span<Vector2> profile = stackalloc Vector2[]
        {
            new(-0.3f, -0.1f), new(0.3f, -0.1f), new(0.3f, 0.08f), new(0.13f, 0.3f),
            new(0.1f, 0.8f), new(-0.1f, 0.8f), new(-0.13f, 0.3f), new(-0.3f, 0.08f),
        };
        b.AddPrism(profile, -BarrierLength * 0.5f, BarrierLength * 0.5f, Matrix4x4.Identity, new Rgba(178, 176, 168), new Rgba(160, 158, 150));
        return b.ToMesh("Concrete barrier");
    }

    private static MeshData Block()
    {
        var b = new MeshBuilder();
        // Sunk 5 cm, so the top is at 1.15 m.
        b.AddBox(new Vector3(0f, BlockSize * 0.5f - 0.05f, 0f), new Vector3(BlockSize, BlockSize, BlockSize), new Rgba(170, 168, 160));
        return b.ToMesh("Concrete block");
    }

    private static MeshData Pad()
    {
        var b = new MeshBuilder();
        var random = new RandomNumbers(600);
        // The surface stands 0.14 m above the origin and the body reaches 0.86 m below it, which
        // covers uneven ground under the edges.
        const float top = 0.14f, depth = 1f;
        float hw = PadWidth * 0.5f, hl = PadLength * 0.5f;
        // Slabs with their own shade read as poured concrete rather than one grey sheet.
        const int across = 4, along = 6;
        Span<Vector3> quad = stackalloc Vector3[4];
        for (int j = 0; j < along; j++)
        for (int i = 0; i < across; i++)
        {
            // Each slab's far edge uses the same formula as the next one's near edge, so they meet
            // without cracks.
            float x0 = -hw + PadWidth * i / across, x1 = -hw + PadWidth * (i + 1) / across;
            float z0 = -hl + PadLength * j / along, z1 = -hl + PadLength * (j + 1) / along;
            quad[0] = new Vector3(x0, top, z0); quad[1] = new Vector3(x1, top, z0);
            quad[2] = new Vector3(x1, top, z1); quad[3] = new Vector3(x0, top, z1);
            b.AddFlatPolygon(quad, Vector3.UnitY, Palette.Shade(new Rgba(176, 174, 166), random.Range(0.9f, 1.04f)));
        }
        var side = new Rgba(150, 148, 140);
        // No top here, because the slabs already lie at that height and two faces in one plane
        // would flicker.
        b.AddBox(Matrix4x4.CreateTranslation(0f, top - depth * 0.5f, 0f), new Vector3(PadWidth, depth, PadLength), side, withTop: false);
        return b.ToMesh("Concrete pad");
    }
}
