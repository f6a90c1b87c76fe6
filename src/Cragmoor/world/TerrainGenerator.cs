/*
 * Builds a complete moor from one seed by editing a shared height grid in a fixed order and then
 * describing the result. Generate draws the track layout first, shapes the hills around it, plans
 * track levels on a blurred copy, then carves lakes, levels tracks, flattens the depot yard and
 * digs mud. Normals, junction and depot heights, surface kinds and colours are read only after the
 * last height edit, so a new step that moves ground belongs before them. One random generator is
 * passed from step to step, so adding, removing or reordering draws changes everything placed
 * after that point.
 */
using System.Numerics;
using Cragmoor.Modelling;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.World;

/// <summary>
/// Makes the moor for a seed: rolling hills and valleys, crags around the rim, a network of dirt tracks
/// levelled into the ground, lakes with beaches, mud beside the tracks and a levelled depot yard.
/// Pure data work, deterministic for a seed, fine on a background thread.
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

    /// <summary>
    /// Spacing requested between centre-line samples; each track stores the spacing the resampler
    /// actually returns.
    /// </summary>
    private const float TrackStep = 2f;
    /// <summary>
    /// Must cover the farthest track-relative query. Levelling needs 6 + 2 + 16 = 24 on the ring,
    /// the depot's neighbour test asks for 30, and a mud hollow beside the ring can reach 6 + 18 +
    /// 7 = 31.
    /// </summary>
    private const float ProximityReach = 34f;
    /// <summary>
    /// Height gained per unit of sideways distance, so a full bank lifts a point 8 units from the
    /// centre-line by 0.88.
    /// </summary>
    private const float MaxBankSlope = 0.11f;
    /// <summary>
    /// Turns curvature into bank slope. A bend of radius 100 gives 4.5 / 100 = 0.045, and the limit
    /// above takes over for bends tighter than a radius of about 41.
    /// </summary>
    private const float BankPerCurvature = 4.5f;
    /// <summary>
    /// Measured in grid cells, so with 6.25 units per cell the blur's sigma is 37.5 units. Changing
    /// Cells changes how smooth the tracks' ground is.
    /// </summary>
    private const float FieldSigmaCells = 6f;
    private const float MaxGrade = 0.23f; // 13 degrees
    /// <summary>The concrete pad's size, across and along the track it stands beside.</summary>
    public const float DepotWidth = 16f;
    public const float DepotLength = 24f;

    /// <summary>
    /// Gap between the track's edge and the pad's near edge. Beside the ring the pad's middle is
    /// therefore 6 + 12 + 8 = 26 units from the centre-line.
    /// </summary>
    private const float DepotGap = 12f;
    /// <summary>How far out from the middle the crag spur ends.</summary>
    private const float SpurReach = 480f;
    /// <summary>The crag the far flag stands on, over the spur's end: how high and how far its flanks reach.</summary>
    internal const float FlagCragHeight = 30f;
    internal const float FlagCragReach = 115f;
    private const float RockSlopeCosine = 0.8387f; // 33 degrees

    public TerrainGenerator(int seed) => Seed = seed;

    public int Seed { get; }

    /// <summary>
    /// Runs every stage in dependency order and returns the finished terrain. The stages share the
    /// height array behind grid, so each one sees the edits of those before it.
    /// </summary>
    public TerrainData Generate()
    {
        int n = Cells + 1;
        float spacing = WorldSize / Cells;
        float min = -WorldSize * 0.5f;
        var noise = new WorldNoise(Seed);
        // The multiplication may wrap for large seeds; unchecked makes that wrap explicit, and the
        // result still depends on the seed alone.
        var random = new RandomNumbers(unchecked(Seed * 1_000_003 + 12_345));

        // The tracks are laid out on the map first, so the tors can keep out of their way.
        var tracks = LayOutTracks(random);
        var crags = PlaceCrags(random, tracks);
        var grid = new HeightGrid(n, spacing, min);
        // This is the grid's live array: the fill below, the later edits made through grid and the
        // array handed to TerrainData are all the same data.
        var heights = grid.Values;
        for (int j = 0; j < n; j++)
        for (int i = 0; i < n; i++)
            heights[j * n + i] = BaseHeight(noise, crags, min + i * spacing, min + j * spacing);

        // Banks fade out near junctions, so junctions have to be known first. Their positions
        // carry a height of 0 until the ground is final.
        var crossings = FindJunctions(tracks);
        SetBanks(tracks, crossings);

        // Tracks follow a heavily smoothed copy of the ground, so crossing tracks agree on their height
        // and no climb is steeper than the moor's broad shape.
        var field = Blur(grid, FieldSigmaCells);
        // Raised after the blur, on both copies, so the spur climbs the crag's true shape instead of cutting a notch in it.
        var spur = tracks[^1];
        // DrawTracks adds the spur last, which is why the last track is taken here. Its final
        // sample becomes the crag's top.
        RaiseFlagCrag(grid, field, spur.Sample2(spur.SampleCount - 1));
        foreach (var track in tracks) PlanLevels(track, field);
        // Lakes are scored on the ground as it stands now, crag included, and keep clear of the
        // track corridors, so carving them before the tracks are levelled leaves those corridors
        // alone.
        var lakes = PlaceLakes(random, noise, grid, tracks);
        foreach (var lake in lakes) CarveLake(grid, lake);

        // The fine lattice has 192 * 3 + 1 = 577 samples per side, 2.083 units apart, so every
        // third sample falls exactly on a height vertex. The vertex loops rely on that to look up
        // track data without interpolating.
        int fineN = Cells * SurfaceFactor + 1;
        float fineSpacing = spacing / SurfaceFactor;
        var near = new TrackProximity(tracks, min, fineSpacing, fineN, ProximityReach);
        // The returned weights say how strongly a track claims each vertex; FlattenDepot needs
        // them so the yard's blend does not disturb the road.
        var trackWeight = FlattenTracks(grid, field, near, tracks);

        var spurEnd = tracks[^1].Sample2(tracks[^1].SampleCount - 1);
        // Runs on levelled tracks, because the yard takes its height from the ring's finished
        // centre-line. The ring is track 0 since DrawTracks makes it first.
        var depot = PlaceDepot(grid, tracks[0], crossings, lakes, near, spurEnd);
        FlattenDepot(grid, depot, trackWeight);

        // Placed after the depot, since patches must stay away from the yard, and dug last so no
        // levelling step fills them in again.
        var mud = PlaceMud(random, tracks, lakes, near, depot);
        DigMud(grid, near, mud, tracks);

        // Heights are final from here on; an edit after this line would leave normals, junctions
        // and track heights out of step with the ground.
        var normals = ComputeNormals(grid);
        var surface = new byte[fineN * fineN];
        var colors = new Rgba[n * n];

        var junctions = new List<TrackJunction>(crossings.Count);
        foreach (var c in crossings)
        {
            var p = c.Position;
            junctions.Add(c with { Position = new Vector3(p.X, grid.Sample(p.X, p.Z), p.Z) });
        }
        // The centre's height was the level aimed for; it now becomes the height of the finished
        // ground, which FlattenDepot leaves slightly lower.
        depot = depot with { Centre = new Vector3(depot.Centre.X, grid.Sample(depot.Centre.X, depot.Centre.Z), depot.Centre.Z) };
        // The colour and surface arrays go in still blank. Classify and Paint fill these same
        // arrays below, because both need the terrain's own height and normal lookups to do it.
        var terrain = new TerrainData(Seed, WorldSize, Cells, ChunksPerSide, heights, normals, colors, surface, fineN,
            tracks, junctions, lakes, mud, depot);
        // The centre-line heights replace the planned levels with what the finished surface gives
        // at each sample, so blending and mud are included.
        foreach (var track in tracks)
            for (int k = 0; k < track.SampleCount; k++)
            {
                var p = track.Sample2(k);
                track.SetHeight(k, terrain.HeightAt(p.X, p.Y));
            }

        Classify(terrain, surface, fineN, fineSpacing, min, near, tracks, lakes, mud, depot);
        Paint(terrain, colors, grid, noise, near, tracks, lakes, mud, depot);
        return terrain;
    }

    // ---- the moor's shape ----

    /// <summary>Big crags on the rim and a few smaller tors inside it: (x, z, radius, height).</summary>
    private static List<Vector4> PlaceCrags(RandomNumbers random, List<TrackPath> tracks)
    {
        // Each entry packs x, z, radius and height into X, Y, Z and W, so a crag's Y is a map
        // coordinate, not a height.
        var crags = new List<Vector4>();
        float phase = random.Range(0f, MathF.Tau);
        for (int k = 0; k < 5; k++)
        {
            // Five crags sit 72 degrees apart, each shifted by at most 0.3 radians (about 17
            // degrees), so neighbours cannot swap places or coincide.
            float angle = phase + k * MathF.Tau / 5f + random.Range(-0.3f, 0.3f);
            var dir = ModelMath.Polar(angle, 1f);
            float distance = random.Range(490f, 540f);
            // Dividing by the direction's own Squircle value places the crag at the chosen
            // Squircle distance, the same measure BaseHeight uses for the rim, instead of on a
            // plain circle.
            var p = dir * (distance / ModelMath.Squircle(dir.X, dir.Y));
            crags.Add(new Vector4(p.X, p.Y, random.Range(50f, 80f), random.Range(45f, 85f)));
        }
        int tors = 0;
        // Stops at five tors or sixty tries, so a crowded map may have fewer. Position, radius and
        // height are drawn before any test, which keeps the number of draws per try constant.
        for (int attempt = 0; attempt < 60 && tors < 5; attempt++)
        {
            var p = new Vector2(random.Range(-400f, 400f), random.Range(-400f, 400f));
            float radius = random.Range(14f, 22f);
            float height = random.Range(9f, 16f);
            // A crag's rise is cut off at about 2.45 radii, so 2.4 radii plus shoulder and blend
            // keeps nearly all of it off the tracks. A radius of 20 needs 48 + 2 + 16 = 66 units
            // beyond the track's edge.
            if (ModelMath.Squircle(p.X, p.Y) > 420f || !ClearOfTracks(p, radius * 2.4f + TrackShoulder + TrackBlend, tracks)) continue;
            bool apart = true;
            // The list already holds the rim crags, so tors keep 150 units from those as well as
            // from each other.
            foreach (var c in crags)
                if (Vector2.Distance(p, new Vector2(c.X, c.Y)) < 150f) apart = false;
            if (!apart) continue;
            crags.Add(new Vector4(p.X, p.Y, radius, height));
            tors++;
        }
        return crags;
    }

    /// <summary>
    /// Sums several sizes of noise, the valleys, the rocky rim and the crags at one map point. It
    /// depends only on its arguments, so vertices can be filled in any order.
    /// </summary>
    private static float BaseHeight(WorldNoise noise, List<Vector4> crags, float x, float z)
    {
        float hills = noise.Fbm(x / 380f + 0.5f, z / 380f + 0.5f, 4) * 38f;
        float swell = noise.Fbm(x / 140f + 40.5f, z / 140f - 12.5f, 3) * 9f;
        float bumps = noise.Gradient(x / 35f + 3.5f, z / 35f + 8.5f) * 1.2f;
        float wander = noise.Gradient(x / 620f + 300.5f, z / 620f + 120.5f);
        // Valleys follow the lines where the slow noise crosses zero: 14 deep on the line, 7 at an
        // absolute value of 0.15 and gone from 0.3.
        float valley = -14f * (1f - ModelMath.SmoothStep(0f, 0.3f, MathF.Abs(wander)));
        // Noise shifts the distance by up to 32 times its value, so the rim's inner edge wanders
        // instead of tracing a clean outline.
        float edge = ModelMath.Squircle(x, z) + 32f * noise.Gradient(x / 180f - 50.5f, z / 180f + 80.5f);
        float rim = ModelMath.SmoothStep(460f, 610f, edge);
        float ridge = noise.Ridged(x / 140f + 11.5f, z / 140f - 7.5f, 4);
        // Scaling by rim keeps the inner moor free of ridge rock. Where rim is 1 this adds 28,
        // plus up to 80 more as ridge goes to 1.
        float rock = rim * (28f + 80f * ridge);
        foreach (var crag in crags)
        {
            float dx = x - crag.X, dz = z - crag.Y;
            // Squared distance in units of the crag's radius, which avoids a square root.
            float d2 = (dx * dx + dz * dz) / (crag.Z * crag.Z);
            // At the cutoff the bell curve has fallen to exp(-9.6), under 0.01 units even for an
            // 85-high crag, so stopping there leaves no visible step. The ridge factor roughens
            // the crag with the same pattern as the rim.
            if (d2 < 6f) rock += crag.W * MathF.Exp(-d2 * 1.6f) * (0.55f + 0.45f * ridge);
        }
        return 40f + hills + swell + bumps + valley + rock;
    }

    /// <summary>A broad rounded crag whose top is the spur's end: the goal stands high and clear above the moor.</summary>
    private static void RaiseFlagCrag(HeightGrid grid, HeightGrid field, Vector2 top)
    {
        int n = grid.VerticesPerSide;
        for (int j = 0; j < n; j++)
        for (int i = 0; i < n; i++)
        {
            float d = Vector2.Distance(new Vector2(grid.Min + i * grid.Spacing, grid.Min + j * grid.Spacing), top);
            if (d >= FlagCragReach) continue;
            // The edges are given in reverse so the rise is greatest at the top: 30 at the centre,
            // 15 halfway out at 57.5 and 0 at the reach.
            float rise = FlagCragHeight * ModelMath.SmoothStep(FlagCragReach, 0f, d);
            // Both grids rise by the same amount, so the track's field stays in step with the real
            // ground under the spur.
            grid.Values[j * n + i] += rise;
            field.Values[j * n + i] += rise;
        }
    }

    // ---- tracks ----

    /// <summary>
    /// Draws track layouts until one is clean: tracks either cross decisively or keep well apart, never
    /// running side by side where their levelled corridors would merge. Retries come from the same
    /// generator, so the choice is still fixed by the seed.
    /// </summary>
    private static List<TrackPath> LayOutTracks(RandomNumbers random)
    {
        // Keeps the layout with the fewest faults, which is what gets used if none of the forty is
        // clean. The first try always beats int.MaxValue, so best is set before the return.
        List<TrackPath>? best = null;
        int bestFaults = int.MaxValue;
        for (int attempt = 0; attempt < 40 && bestFaults > 0; attempt++)
        {
            var tracks = DrawTracks(random);
            int faults = LayoutFaults(tracks);
            if (faults < bestFaults) { best = tracks; bestFaults = faults; }
        }
        return best!;
    }

    /// <summary>
    /// Counts centre-line samples that run too close to another track without leading into a
    /// crossing. Each pair is checked both ways round, so one close stretch usually counts from
    /// both sides; only zero and relative size matter.
    /// </summary>
    private static int LayoutFaults(List<TrackPath> tracks)
    {
        const float apart = 32f;
        const float touch = 4f;
        int faults = 0;
        var index = new TrackIndex(tracks, -WorldSize, WorldSize * 2f);
        var hits = new List<float>();
        // One buffer sized for the longest track and reused for each pair; only the first
        // a.SampleCount entries belong to the current one.
        var near = new float[tracks.Max(t => t.SampleCount)];
        foreach (var a in tracks)
        foreach (var b in tracks)
        {
            if (a == b) continue;
            hits.Clear();
            for (int i = 0; i < a.SampleCount; i++)
            {
                var p = a.Sample2(i);
                // The search is limited to track b, and anything beyond the limit is stored as
                // MaxValue so the second loop skips it.
                near[i] = index.Nearest(p.X, p.Y, apart, out var hit, b.Index) ? hit.Distance : float.MaxValue;
                if (near[i] < touch) hits.Add(a.DistanceOf(i));
            }
            // Needs a second pass, because a sample may be approaching a touch that lies further
            // along the track.
            for (int i = 0; i < a.SampleCount; i++)
            {
                if (near[i] >= apart || near[i] < touch) continue;
                // Close but not touching is only fine on the way into a crossing.
                bool approaching = false;
                // The gap is measured along the track, not straight across, so a track that
                // doubles back beside another is still a fault even if a crossing lies nearby on
                // the map.
                foreach (float h in hits)
                    if (AlongGap(a, a.DistanceOf(i), h) < 70f) { approaching = true; break; }
                if (!approaching) faults++;
            }
        }
        return faults;
    }

    /// <summary>
    /// Draws one full layout. Callers depend on the order: the ring comes first and the spur last.
    /// </summary>
    private static List<TrackPath> DrawTracks(RandomNumbers random)
    {
        var tracks = new List<TrackPath>();
        var centre = new Vector2(random.Range(-15f, 15f), random.Range(-15f, 15f));
        float phase = random.Range(0f, MathF.Tau);
        var ring = new List<Vector2>();
        // Control points are 22.5 degrees apart with at most 4 degrees of jitter each, so they
        // stay in order round the ring and it cannot fold back on itself.
        for (int k = 0; k < 16; k++)
        {
            float angle = phase + k * MathF.Tau / 16f + random.Range(-0.07f, 0.07f);
            ring.Add(centre + ModelMath.Polar(angle, 330f + random.Range(-36f, 32f)));
        }
        var ringTrack = Make(tracks, "Moor Ring", 12f, true, ring);

        // The loops are placed to overlap the ring: this centre is about 258 from the origin, and
        // adding the radius of 108 gives 366, beyond the ring's mean of 330. Jitter can still
        // spoil that, hence the link step below.
        var heather = Make(tracks, "Heather Loop", 10f, true, Loop(random, new Vector2(-180f, 185f), 108f, 9));
        var tarn = Make(tracks, "Tarn Loop", 10f, true, Loop(random, new Vector2(190f, -180f), 112f, 10));

        // Start and end points are taken from the ring's own samples, so the new track meets it
        // exactly and counts as touching.
        var west = NearestAtAngle(ringTrack, centre, MathF.PI + random.Range(-0.15f, 0.15f));
        var east = NearestAtAngle(ringTrack, centre, random.Range(-0.15f, 0.15f));
        var middle = new List<Vector2> { west };
        // The inner points lie at fifths of the line from west to east and are pushed only along
        // z, so the path winds while still advancing eastward.
        for (int k = 1; k <= 4; k++)
        {
            var p = Vector2.Lerp(west, east, k / 5f);
            middle.Add(p + new Vector2(0f, random.Range(-55f, 55f)));
        }
        middle.Add(east);
        var middleTrack = Make(tracks, "Middle Way", 10f, false, middle);

        // Starts on a sample near the middle of Middle Way, at most 20 samples either side, so the
        // two tracks are certain to join.
        var from = middleTrack.Sample2(middleTrack.SampleCount / 2 + random.Range(-20, 20));
        var to = NearestAtAngle(ringTrack, centre, -MathF.PI * 0.5f + random.Range(-0.2f, 0.2f));
        var across = ModelMath.RightOf(Vector2.Normalize(to - from));
        Make(tracks, "Quarry Cut", 8f, false, new List<Vector2>
        {
            from,
            Vector2.Lerp(from, to, 0.35f) + across * random.Range(-40f, 40f),
            Vector2.Lerp(from, to, 0.7f) + across * random.Range(-40f, 40f),
            to,
        });

        // Loops that happen to miss the rest get a short link, so every track is on the network.
        foreach (var loop in new[] { heather, tarn })
        {
            if (Touches(loop, tracks)) continue;
            // Finds the loop's sample farthest from the ring's centre; squared lengths are enough
            // for comparing.
            int outer = 0;
            for (int k = 1; k < loop.SampleCount; k++)
                if ((loop.Sample2(k) - centre).LengthSquared() > (loop.Sample2(outer) - centre).LengthSquared()) outer = k;
            var start = loop.Sample2(outer);
            // Leaves the loop at its outermost point and meets the ring at the same bearing, which
            // keeps the link short and roughly radial.
            var end = NearestAtAngle(ringTrack, centre, MathF.Atan2(start.Y - centre.Y, start.X - centre.X));
            Make(tracks, loop.Name + " Link", 8f, false, new List<Vector2> { start, Vector2.Lerp(start, end, 0.5f), end });
        }

        // Last, so it is easy to find: the spur out toward the crags, ending on top of the flag's crag.
        float spurAngle = MathF.PI * 0.25f + random.Range(-0.12f, 0.12f);
        var spurStart = NearestAtAngle(ringTrack, centre, spurAngle);
        // The later control points are measured from the world's origin, not the ring's centre, so
        // the spur ends 480 out however the ring is shifted.
        Make(tracks, "Crag Spur", 8f, false, new List<Vector2>
        {
            spurStart,
            ModelMath.Polar(spurAngle + 0.1f, 395f),
            ModelMath.Polar(spurAngle - 0.04f, 448f),
            ModelMath.Polar(spurAngle - 0.03f, SpurReach),
        });
        return tracks;
    }

    /// <summary>
    /// Turns control points into evenly spaced samples and appends the track. The index is the
    /// list's count beforehand, so a track's Index always equals its place in the list, which
    /// lookups such as tracks[t] depend on.
    /// </summary>
    private static TrackPath Make(List<TrackPath> tracks, string name, float width, bool closed, List<Vector2> controls)
    {
        var points = TrackSpline.Resample(controls, closed, TrackStep, out float step);
        var track = new TrackPath(tracks.Count, name, width, closed, points, step);
        tracks.Add(track);
        return track;
    }

    /// <summary>
    /// Control points for a rough circle: the centre moves by up to 20 on each axis and each radius
    /// by up to 22. The caller closes the curve.
    /// </summary>
    private static List<Vector2> Loop(RandomNumbers random, Vector2 centre, float radius, int count)
    {
        var c = centre + new Vector2(random.Range(-20f, 20f), random.Range(-20f, 20f));
        float phase = random.Range(0f, MathF.Tau);
        var points = new List<Vector2>();
        for (int k = 0; k < count; k++)
        {
            float angle = phase + k * MathF.Tau / count + random.Range(-0.08f, 0.08f);
            points.Add(c + ModelMath.Polar(angle, radius + random.Range(-22f, 22f)));
        }
        return points;
    }

    /// <summary>
    /// Returns the track's sample whose bearing from centre is closest to the angle. AngleDelta
    /// compares the bearings, so angles near pi, where Atan2 jumps from pi to -pi, still match.
    /// </summary>
    private static Vector2 NearestAtAngle(TrackPath track, Vector2 centre, float angle)
    {
        int best = 0;
        float bestDelta = float.MaxValue;
        for (int k = 0; k < track.SampleCount; k++)
        {
            var p = track.Sample2(k) - centre;
            float delta = MathF.Abs(TrackPath.AngleDelta(angle, MathF.Atan2(p.Y, p.X)));
            if (delta < bestDelta) { bestDelta = delta; best = k; }
        }
        return track.Sample2(best);
    }

    /// <summary>
    /// Compares every pair of samples and stops at the first closer than 4 units (16 squared), the
    /// same distance FindJunctions uses, so a loop that passes here also gets a junction.
    /// </summary>
    private static bool Touches(TrackPath track, List<TrackPath> tracks)
    {
        foreach (var other in tracks)
        {
            if (other == track) continue;
            for (int i = 0; i < track.SampleCount; i++)
            for (int j = 0; j < other.SampleCount; j++)
                if (Vector2.DistanceSquared(track.Sample2(i), other.Sample2(j)) < 16f) return true;
        }
        return false;
    }

    /// <summary>
    /// Walks each track against each later one and groups consecutive touching samples into one
    /// junction at their closest point. Each pair is visited once, so TrackA always has the lower
    /// index.
    /// </summary>
    private static List<TrackJunction> FindJunctions(List<TrackPath> tracks)
    {
        const float touch = 4f;
        var index = new TrackIndex(tracks, -WorldSize, WorldSize * 2f);
        var junctions = new List<TrackJunction>();
        for (int a = 0; a < tracks.Count; a++)
        for (int b = a + 1; b < tracks.Count; b++)
        {
            var ta = tracks[a];
            var tb = tracks[b];
            int lastHit = int.MinValue;
            // Remembers where this pair's junctions begin, so the seam test compares only with the
            // same pair.
            int firstOfPair = junctions.Count;
            float bestDistance = float.MaxValue;
            int bestI = -1;
            float bestAlong = 0f;
            for (int i = 0; i < ta.SampleCount; i++)
            {
                var p = ta.Sample2(i);
                if (!index.Nearest(p.X, p.Y, touch, out var hit, b)) continue;
                // A gap of more than eight samples, about 16 units, means the earlier contact has
                // ended, so its best point is stored before a new one starts. Before the first
                // contact bestI is -1 and nothing is stored.
                if (i - lastHit > 8 && bestI >= 0)
                {
                    AddJunction(junctions, ta, bestI, tb, bestAlong);
                    // With the distance reset, the current hit is sure to replace bestI and
                    // bestAlong just below, so neither needs resetting.
                    bestDistance = float.MaxValue;
                }
                lastHit = i;
                if (hit.Distance < bestDistance) { bestDistance = hit.Distance; bestI = i; bestAlong = hit.Along; }
            }
            if (bestI < 0) continue;
            // A crossing at a closed track's seam shows up at both ends of the sweep; keep one.
            bool seam = ta.IsClosed && junctions.Count > firstOfPair
                && Vector2.Distance(ta.Sample2(bestI), new Vector2(junctions[firstOfPair].Position.X, junctions[firstOfPair].Position.Z)) < 20f;
            // The loop stores a contact only when a later one begins, so the pair's last contact
            // is stored here.
            if (!seam) AddJunction(junctions, ta, bestI, tb, bestAlong);
        }
        return junctions;
    }

    /// <summary>
    /// Places the junction midway between the two centre-lines and records how far along each track
    /// it lies.
    /// </summary>
    private static void AddJunction(List<TrackJunction> junctions, TrackPath a, int i, TrackPath b, float alongB)
    {
        var p = (a.Sample2(i) + b.PointAt2(alongB)) * 0.5f;
        junctions.Add(new TrackJunction(a.Index, a.DistanceOf(i), b.Index, alongB, new Vector3(p.X, 0f, p.Y)));
    }

    /// <summary>
    /// Works out sideways tilt from curvature and stores the junction fade that FlattenTracks and
    /// PlaceMud read later, so it has to run before both.
    /// </summary>
    private static void SetBanks(List<TrackPath> tracks, List<TrackJunction> junctions)
    {
        foreach (var track in tracks)
        {
            var raw = new float[track.SampleCount];
            for (int k = 0; k < track.SampleCount; k++)
            {
                float s = track.DistanceOf(k);
                // Only real junctions: a dead end (the crag spur's top) keeps its own level and grade.
                float nearest = float.MaxValue;
                foreach (var j in junctions)
                {
                    // Both sides are tested because a track can be A in one junction and B in
                    // another. With no junction at all, nearest stays at MaxValue and the fade is
                    // 1.
                    if (j.TrackA == track.Index) nearest = MathF.Min(nearest, AlongGap(track, s, j.DistanceA));
                    if (j.TrackB == track.Index) nearest = MathF.Min(nearest, AlongGap(track, s, j.DistanceB));
                }
                // The fade is 0 within 22 units of a junction, 0.5 at 36 and 1 from 50 on, so
                // tracks meet without any tilt.
                float fade = ModelMath.SmoothStep(22f, 50f, nearest);
                track.SetJunctionFade(k, fade);
                // Outside of the turn rises: a right turn lifts the left edge.
                raw[k] = -Math.Clamp(track.Curvature(k) * BankPerCurvature, -MaxBankSlope, MaxBankSlope) * fade;
            }
            // Averages eleven neighbouring samples so the tilt changes gradually. It reads raw and
            // writes to the track, so smoothed values never feed back in, and the spread of about
            // 10 units stays short of the junction's middle.
            const int reach = 5;
            for (int k = 0; k < track.SampleCount; k++)
            {
                float sum = 0f;
                for (int d = -reach; d <= reach; d++) sum += raw[track.Clamp(k + d)];
                track.SetBank(k, sum / (2 * reach + 1));
            }
        }
    }

    /// <summary>
    /// Distance between two points along a track, taking the shorter way round if it is closed: on
    /// a loop 1000 long, 10 and 990 are 20 apart.
    /// </summary>
    private static float AlongGap(TrackPath track, float a, float b)
    {
        float d = MathF.Abs(a - b);
        return track.IsClosed ? MathF.Min(d, track.Length - d) : d;
    }

    /// <summary>
    /// Gaussian blur done as a pass along rows and then one along columns, which gives the same
    /// result as a square kernel for far less work. The source grid is left unchanged.
    /// </summary>
    private static HeightGrid Blur(HeightGrid grid, float sigma)
    {
        var source = grid.Values;
        int n = grid.VerticesPerSide;
        // Three sigmas hold nearly all the curve's weight; a sigma of 6 gives a radius of 18 and
        // 37 kernel entries.
        int radius = (int)MathF.Ceiling(sigma * 3f);
        var kernel = new float[radius * 2 + 1];
        float total = 0f;
        for (int k = -radius; k <= radius; k++) total += kernel[k + radius] = MathF.Exp(-k * k / (2f * sigma * sigma));
        // Makes the weights add up to 1, so flat ground keeps its height.
        for (int k = 0; k < kernel.Length; k++) kernel[k] /= total;
        var rows = new float[n * n];
        var result = new float[n * n];
        for (int j = 0; j < n; j++)
        for (int i = 0; i < n; i++)
        {
            float sum = 0f;
            // Indices beyond the border reuse the edge value, so the blur does not pull the ground
            // down at the world's rim.
            for (int k = -radius; k <= radius; k++) sum += source[j * n + Math.Clamp(i + k, 0, n - 1)] * kernel[k + radius];
            rows[j * n + i] = sum;
        }
        for (int j = 0; j < n; j++)
        for (int i = 0; i < n; i++)
        {
            float sum = 0f;
            for (int k = -radius; k <= radius; k++) sum += rows[Math.Clamp(j + k, 0, n - 1) * n + i] * kernel[k + radius];
            result[j * n + i] = sum;
        }
        return grid.WithValues(result);
    }

    /// <summary>
    /// The centre-line follows the smoothed ground, with any climb steeper than the limit eased by cutting
    /// half and filling half: the mean of the highest profile below it and the lowest above it that keep
    /// to the grade, both of which keep to it too.
    /// </summary>
    private static void PlanLevels(TrackPath track, HeightGrid field)
    {
        int count = track.SampleCount;
        var ground = new float[count];
        for (int k = 0; k < count; k++)
        {
            var p = track.Sample2(k);
            ground[k] = field.Sample(p.X, p.Y);
        }
        // The largest height change allowed between neighbouring samples: about 0.46 for a step of
        // 2.
        float rise = MaxGrade * track.Step;
        var cut = (float[])ground.Clone();
        var fill = (float[])ground.Clone();
        // Two laps round a closed track let the limit carry across its seam.
        int laps = track.IsClosed ? 2 : 1;
        for (int lap = 0; lap < laps; lap++)
        {
            // On a closed track k goes one further, to count, which Clamp wraps to sample 0, so
            // the last sample limits the first.
            for (int k = 1; k < count + (track.IsClosed ? 1 : 0); k++)
            {
                int i = track.Clamp(k), prev = track.Clamp(k - 1);
                // For two samples at 0 and 10 with a rise of 0.46, cut ends as 0 and 0.46, fill as
                // 9.54 and 10, and their mean as 4.77 and 5.23, exactly the permitted climb.
                cut[i] = MathF.Min(cut[i], cut[prev] + rise);
                fill[i] = MathF.Max(fill[i], fill[prev] - rise);
            }
            // The forward pass limits climbs in one direction only; this one handles the other. A
            // closed track starts at the last sample, whose next neighbour is sample 0.
            for (int k = count - 2 + (track.IsClosed ? 1 : 0); k >= 0; k--)
            {
                int i = track.Clamp(k), next = track.Clamp(k + 1);
                cut[i] = MathF.Min(cut[i], cut[next] + rise);
                fill[i] = MathF.Max(fill[i], fill[next] - rise);
            }
        }
        for (int k = 0; k < count; k++) track.SetLevel(k, (cut[k] + fill[k]) * 0.5f);
    }

    /// <summary>
    /// Pulls each vertex towards its nearest track's levelled, banked surface and returns the pull,
    /// from 0 to 1, per vertex. It reads field and never changes it, so the order of vertices does
    /// not matter.
    /// </summary>
    private static float[] FlattenTracks(HeightGrid grid, HeightGrid field, TrackProximity near, List<TrackPath> tracks)
    {
        var heights = grid.Values;
        int n = grid.VerticesPerSide;
        float spacing = grid.Spacing, min = grid.Min;
        var weights = new float[n * n];
        int fineN = near.SamplesPerSide;
        for (int j = 0; j < n; j++)
        for (int i = 0; i < n; i++)
        {
            int c = j * SurfaceFactor * fineN + i * SurfaceFactor;
            int t = near.Track[c];
            if (t < 0) continue;
            var track = tracks[t];
            float full = track.HalfWidth + TrackShoulder;
            float w = 1f - ModelMath.SmoothStep(full, full + TrackBlend, near.Distance[c]);
            if (w <= 0f) continue;
            float x = min + i * spacing, z = min + j * spacing;
            float along = near.Along[c];
            // Level across the track away from junctions; at junctions every track reads the same field.
            float atCentre = track.LevelAt(along);
            float atPoint = field.Sample(x, z);
            // With a fade of 1 the whole cross-section takes the centre-line's level; with 0 it
            // takes the field at the point itself, which is the same whichever track owns the
            // vertex, so crossings have no step.
            float level = atPoint + (atCentre - atPoint) * track.JunctionFadeAt(along);
            // Stops the bank from rising further past the shoulder; otherwise the blend zone would
            // tilt up or down with distance.
            float lateral = Math.Clamp(near.Lateral[c], -full, full);
            float target = level + lateral * track.BankAt(along);
            int v = j * n + i;
            heights[v] += (target - heights[v]) * w;
            weights[v] = w;
        }
        return weights;
    }

    // ---- lakes ----

    private static List<Lake> PlaceLakes(RandomNumbers random, WorldNoise noise, HeightGrid grid, List<TrackPath> tracks)
    {
        var candidates = new List<(Lake Lake, float Score)>();
        for (int attempt = 0; attempt < 160; attempt++)
        {
            var c = new Vector2(random.Range(-420f, 420f), random.Range(-420f, 420f));
            // Later attempts try smaller lakes, which fit between the tracks more easily.
            float radius = random.Range(30f, 58f - attempt * 0.12f);
            float offset = random.Range(0f, 100f);
            float depth = random.Range(2.5f, 4f);
            if (ModelMath.Squircle(c.X, c.Y) > 430f) continue;
            var shore = new float[Lake.ShoreSamples];
            for (int s = 0; s < shore.Length; s++)
            {
                float angle = s * MathF.Tau / shore.Length;
                // The noise is read round a circle, so the last shore sample runs smoothly into
                // the first. The random offset gives each lake its own outline.
                shore[s] = 1f + 0.17f * noise.Gradient(MathF.Cos(angle) * 1.4f + offset, MathF.Sin(angle) * 1.4f - offset);
            }
            // A trial lake with no real water level yet, used only for its shape while the site is
            // measured.
            var probe = new Lake(c, radius, 0f, depth, shore);
            float needed = probe.InfluenceRadius + TrackShoulder + TrackBlend + 6f;
            if (!ClearOfTracks(c, needed, tracks)) continue;
            float rimLow = float.MaxValue, rimHigh = float.MinValue;
            for (int a = 0; a < 32; a++)
            {
                float angle = a * MathF.Tau / 32f;
                // Samples three rings, at 1.05, 1.275 and 1.5 times the shore radius, which covers
                // the band CarveLake turns into beach.
                for (float q = 1.05f; q < 1.55f; q += 0.225f)
                {
                    var p = c + ModelMath.Polar(angle, probe.ShoreRadius(angle) * q);
                    float h = grid.Sample(p.X, p.Y);
                    rimLow = MathF.Min(rimLow, h);
                    rimHigh = MathF.Max(rimHigh, h);
                }
            }
            float centreHeight = grid.Sample(c.X, c.Y);
            // Flat hollows make believable lakes; a lake on a hillside needs a deep cut.
            float score = (rimHigh - rimLow) + 0.3f * (centreHeight - rimLow);
            // Water sits 0.6 below the lowest rim sample, so the surrounding ground holds it in at
            // each point measured.
            candidates.Add((new Lake(c, radius, rimLow - 0.6f, depth, shore), score));
        }
        candidates.Sort((a, b) => a.Score.CompareTo(b.Score));
        var lakes = new List<Lake>();
        // Candidates come best first, so a poorer site is accepted only where it does not crowd a
        // better one.
        foreach (var (lake, _) in candidates)
        {
            bool apart = true;
            foreach (var other in lakes)
                if (Vector2.Distance(lake.Centre2, other.Centre2) < MathF.Max(300f, lake.InfluenceRadius + other.InfluenceRadius + 40f)) apart = false;
            if (!apart) continue;
            lakes.Add(lake);
            if (lakes.Count == 2) break;
        }
        return lakes;
    }

    /// <summary>
    /// True when every track's edge is at least reach away from the point. It measures to
    /// centre-line samples and adds the half width, comparing squares to avoid roots.
    /// </summary>
    private static bool ClearOfTracks(Vector2 point, float reach, List<TrackPath> tracks)
    {
        foreach (var track in tracks)
        {
            float needed = reach + track.HalfWidth;
            for (int k = 0; k < track.SampleCount; k++)
                if (Vector2.DistanceSquared(point, track.Sample2(k)) < needed * needed) return false;
        }
        return true;
    }

    /// <summary>
    /// Shapes the bed, the beach and the blend into the moor around one lake. Reach is 1 at the
    /// shore, and nothing from 1.5 outward is touched.
    /// </summary>
    private static void CarveLake(HeightGrid grid, Lake lake)
    {
        var heights = grid.Values;
        int n = grid.VerticesPerSide;
        float spacing = grid.Spacing, min = grid.Min;
        float reach = lake.InfluenceRadius;
        // Limits the loops to the lake's bounding square, clipped to the grid; the extra 1 on the
        // upper bounds makes up for the cast rounding down.
        int i0 = Math.Max(0, (int)((lake.Centre2.X - reach - min) / spacing));
        int i1 = Math.Min(n - 1, (int)((lake.Centre2.X + reach - min) / spacing) + 1);
        int j0 = Math.Max(0, (int)((lake.Centre2.Y - reach - min) / spacing));
        int j1 = Math.Min(n - 1, (int)((lake.Centre2.Y + reach - min) / spacing) + 1);
        for (int j = j0; j <= j1; j++)
        for (int i = i0; i <= i1; i++)
        {
            float x = min + i * spacing, z = min + j * spacing;
            float q = lake.Reach(x, z);
            if (q >= 1.5f) continue;
            int v = j * n + i;
            if (q < 1f)
            {
                // A bowl that meets the water level at the shore: full depth at the middle, three
                // quarters of it at a reach of 0.5. Taking the minimum means ground already lower
                // is never filled.
                float bed = lake.WaterLevel - lake.Depth * (1f - q * q);
                heights[v] = MathF.Min(heights[v], bed);
                continue;
            }
            // The beach climbs gently from the shore; for a radius of 40 it would be 2 units above
            // the water at the outer limit, where the blend has fully returned to the moor.
            float beach = lake.WaterLevel + (q - 1f) * lake.Radius * 0.1f;
            float h = beach + (heights[v] - beach) * ModelMath.SmoothStep(1f, 1.5f, q);
            // Keeps ground outside the shore just above the water, so a nearby dip cannot lie
            // below the lake's surface.
            heights[v] = MathF.Max(h, lake.WaterLevel + 0.08f);
        }
    }

    // ---- depot yard ----

    private static DepotSite PlaceDepot(HeightGrid grid, TrackPath ring,
        List<TrackJunction> junctions, List<Lake> lakes, TrackProximity near, Vector2 awayFrom)
    {
        DepotSite? best = null;
        float bestScore = float.MaxValue;
        for (int k = 0; k < ring.SampleCount; k += 5)
        {
            float s = ring.DistanceOf(k);
            bool nearJunction = false;
            foreach (var j in junctions)
            {
                if (j.TrackA == ring.Index && AlongGap(ring, s, j.DistanceA) < 90f) nearJunction = true;
                if (j.TrackB == ring.Index && AlongGap(ring, s, j.DistanceB) < 90f) nearJunction = true;
            }
            if (nearJunction) continue;
            float bend = 0f;
            // Takes the sharpest bend within 15 samples either way, about 30 units, and rejects
            // anything tighter than a radius of 250.
            for (int d = -15; d <= 15; d++) bend = MathF.Max(bend, MathF.Abs(ring.Curvature(k + d)));
            if (bend > 1f / 250f) continue;
            var p = ring.Sample2(k);
            var dir = Vector2.Normalize(ring.Sample2(k + 8) - ring.Sample2(k - 8));
            // Slope measured over 30 units of road; the limit of 0.04 allows a height difference
            // of 1.2.
            float grade = MathF.Abs(grid.Sample(p.X + dir.X * 15f, p.Y + dir.Y * 15f)
                - grid.Sample(p.X - dir.X * 15f, p.Y - dir.Y * 15f)) / 30f;
            if (grade > 0.04f) continue;
            var right = ModelMath.RightOf(dir);
            for (int side = -1; side <= 1; side += 2)
            {
                var c = p + right * side * (ring.HalfWidth + DepotGap + DepotWidth * 0.5f);
                bool wet = false;
                foreach (var lake in lakes)
                    if (Vector2.Distance(c, lake.Centre2) < lake.InfluenceRadius + 40f) wet = true;
                if (wet || ModelMath.Squircle(c.X, c.Y) > 400f) continue;
                if (!OnlyTrackNear(near, c, ring.Index, 30f)) continue;
                float low = float.MaxValue, high = float.MinValue;
                // Samples the pad's footprint with 6 extra units at both ends and on the far side,
                // to see how much ground would have to move.
                for (float a = -DepotLength * 0.5f - 6f; a <= DepotLength * 0.5f + 6f; a += 3f)
                for (float b = 0f; b <= DepotWidth + 6f; b += 3f)
                {
                    var q = p + dir * a + right * side * (ring.HalfWidth + DepotGap + b);
                    float h = grid.Sample(q.X, q.Y);
                    low = MathF.Min(low, h);
                    high = MathF.Max(high, h);
                }
                // Lower is better: uneven ground and slope add to the score, while 250 units more
                // distance from the spur's end takes off 1, the same as one unit of unevenness.
                float score = (high - low) + grade * 40f - 0.004f * Vector2.Distance(c, awayFrom);
                if (score >= bestScore) continue;
                bestScore = score;
                // The pad takes the road's height beside it, not its own ground's, so vehicles can
                // roll straight across.
                float level = grid.Sample(p.X, p.Y);
                best = new DepotSite(new Vector3(c.X, level, c.Y), ModelMath.YawDegrees(dir), DepotWidth, DepotLength, ring.Index, s);
            }
        }
        // A ring with no straight stretch at all still gets a yard; the first sample will do.
        return best ?? new DepotSite(new Vector3(ring.Sample2(0).X + 20f, 0f, ring.Sample2(0).Y), 0f, DepotWidth, DepotLength, ring.Index, 0f);
    }

    /// <summary>
    /// Scans a square around the point every 4 units and fails if another track is the nearest one
    /// within radius. Points off the grid also fail, so sites at the world's edge are refused.
    /// </summary>
    private static bool OnlyTrackNear(TrackProximity near, Vector2 c, int track, float radius)
    {
        int fineN = near.SamplesPerSide;
        for (float dz = -radius; dz <= radius; dz += 4f)
        for (float dx = -radius; dx <= radius; dx += 4f)
        {
            int i = (int)MathF.Round((c.X + dx - near.Min) / near.Spacing);
            int j = (int)MathF.Round((c.Y + dz - near.Min) / near.Spacing);
            if (i < 0 || j < 0 || i >= fineN || j >= fineN) return false;
            int t = near.Track[j * fineN + i];
            if (t >= 0 && t != track && near.Distance[j * fineN + i] < radius) return false;
        }
        return true;
    }

    /// <summary>
    /// Levels the ground under the pad and eases it out around it. Distances are taken in the pad's
    /// own turned axes, with yaw 0 pointing along +z.
    /// </summary>
    private static void FlattenDepot(HeightGrid grid, DepotSite depot, float[] trackWeight)
    {
        var heights = grid.Values;
        int n = grid.VerticesPerSide;
        float spacing = grid.Spacing, min = grid.Min;
        float yaw = depot.YawDegrees * Angles.DegreesToRadians;
        var along = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        var right = ModelMath.RightOf(along);
        var c = new Vector2(depot.Centre.X, depot.Centre.Z);
        const float blend = 14f;
        float reach = depot.Length * 0.5f + spacing + 1f + blend;
        for (int j = 0; j < n; j++)
        for (int i = 0; i < n; i++)
        {
            var d = new Vector2(min + i * spacing, min + j * spacing) - c;
            if (MathF.Abs(d.X) > reach || MathF.Abs(d.Y) > reach) continue;
            // A cell's width of margin keeps the ground level right up to the pad's edges between grid points.
            float margin = spacing + 0.5f;
            // These are distances outside the widened pad along each axis, and 0 inside it, so e
            // is 0 across the whole pad and rounds its corners.
            float ex = MathF.Max(MathF.Abs(Vector2.Dot(d, right)) - (depot.Width * 0.5f + margin), 0f);
            float ez = MathF.Max(MathF.Abs(Vector2.Dot(d, along)) - (depot.Length * 0.5f + margin), 0f);
            float e = MathF.Sqrt(ex * ex + ez * ez);
            int v = j * n + i;
            // Dead level under the pad; beyond it, ease back to the ground, leaving the track's corridor to the track.
            float w = MathF.Max(1f - ModelMath.SmoothStep(0f, 3f, e), (1f - ModelMath.SmoothStep(0f, blend, e)) * (1f - trackWeight[v]));
            // Aims 0.02 below the pad's level, so the ground stays just under it.
            heights[v] += (depot.Centre.Y - 0.02f - heights[v]) * w;
        }
    }

    // ---- mud ----

    private static List<MudPatch> PlaceMud(RandomNumbers random, List<TrackPath> tracks, List<Lake> lakes, TrackProximity near, DepotSite depot)
    {
        var patches = new List<MudPatch>();
        foreach (var track in tracks)
        {
            // Over one wheel path: the inner edge stays clear of the centre-line.
            for (float s = random.Range(30f, 90f); s < track.Length - 30f; s += random.Range(110f, 190f))
            {
                // All of a patch's values are drawn before the test that may skip it, so skipping
                // one does not shift the draws for the next.
                float side = random.Value01() < 0.5f ? -1f : 1f;
                float halfWidth = random.Range(2.2f, 3.4f);
                // The inner edge is lateral minus halfWidth, so it lies at least 1.5 from the
                // centre-line on either side.
                float lateral = side * (1.5f + halfWidth + random.Range(0f, 1.2f));
                float halfLength = random.Range(5f, 10f);
                float depth = random.Range(0.25f, 0.45f);
                // Keeps about six in ten, and only where the junction fade is complete, so
                // crossings stay free of mud.
                if (random.Value01() > 0.6f || track.JunctionFadeAt(s) < 1f) continue;
                TryAddMud(patches, track, s, lateral, halfLength, halfWidth, depth, lakes, near, depot);
            }
            // Boggy hollows off to the side.
            int hollows = Math.Max(1, (int)(track.Length / 450f));
            for (int h = 0; h < hollows; h++)
            {
                float s = random.Range(0f, track.Length);
                float side = random.Value01() < 0.5f ? -1f : 1f;
                // Starts at least 9 beyond the track's edge; with the widest half width of 7 that
                // still leaves 2 units of dry ground beside the road.
                float lateral = side * (track.HalfWidth + random.Range(9f, 18f));
                TryAddMud(patches, track, s, lateral, random.Range(5f, 10f), random.Range(4f, 7f), random.Range(0.35f, 0.6f), lakes, near, depot);
            }
        }
        return patches;
    }

    /// <summary>
    /// Adds the patch only if its centre is clear of lakes and the depot, lies on the grid and
    /// belongs to this track. Rejected patches are dropped, not moved.
    /// </summary>
    private static void TryAddMud(List<MudPatch> patches, TrackPath track, float along, float lateral, float halfLength, float halfWidth,
        float depth, List<Lake> lakes, TrackProximity near, DepotSite depot)
    {
        var p = track.PointAt2(along);
        // The direction is flattened onto the map and normalised again, since any slope would
        // shorten it and shrink the sideways offset.
        var right = ModelMath.RightOf(Vector2.Normalize(new Vector2(track.DirectionAt(along).X, track.DirectionAt(along).Z)));
        var centre = p + right * lateral;
        foreach (var lake in lakes)
            if (Vector2.Distance(centre, lake.Centre2) < lake.InfluenceRadius + 15f) return;
        if (Vector2.Distance(centre, new Vector2(depot.Centre.X, depot.Centre.Z)) < 45f) return;
        // The patch is laid out in this track's frame, so this track must own the ground there.
        int fineN = near.SamplesPerSide;
        int i = (int)MathF.Round((centre.X - near.Min) / near.Spacing);
        int j = (int)MathF.Round((centre.Y - near.Min) / near.Spacing);
        if (i < 0 || j < 0 || i >= fineN || j >= fineN || near.Track[j * fineN + i] != track.Index) return;
        if (!OnlyTrackNear(near, centre, track.Index, halfLength + 6f)) return;
        patches.Add(new MudPatch(track.Index, along, lateral, halfLength, halfWidth, depth, new Vector3(centre.X, 0f, centre.Y)));
    }

    private static void DigMud(HeightGrid grid, TrackProximity near, List<MudPatch> mud, List<TrackPath> tracks)
    {
        var heights = grid.Values;
        int n = grid.VerticesPerSide;
        int fineN = near.SamplesPerSide;
        for (int j = 0; j < n; j++)
        for (int i = 0; i < n; i++)
        {
            int c = j * SurfaceFactor * fineN + i * SurfaceFactor;
            float q = MudReach(near, c, mud, tracks, out var patch);
            // Full depth at the centre, easing to 0 at the rim; at a reach of 0.5 the dig is 0.75
            // squared, or 56 percent. A reach below 1 implies a patch was found. Overlapping
            // patches do not add up, as only the closest is used.
            if (q < 1f) heights[j * n + i] -= patch!.Depth * Square(1f - q * q);
        }
    }

    /// <summary>
    /// Finds the patch the cell lies deepest in, where a value below 1 is inside. Only patches on
    /// the cell's nearest track are considered, and MaxValue means there are none.
    /// </summary>
    private static float MudReach(TrackProximity near, int cell, List<MudPatch> mud, List<TrackPath> tracks, out MudPatch? patch)
    {
        patch = null;
        int t = near.Track[cell];
        if (t < 0) return float.MaxValue;
        float best = float.MaxValue;
        var track = tracks[t];
        foreach (var m in mud)
        {
            if (m.Track != t) continue;
            float q = m.Reach(near.Along[cell], near.Lateral[cell], track.Length, track.IsClosed);
            if (q < best) { best = q; patch = m; }
        }
        return best;
    }

    private static float Square(float x) => x * x;

    // ---- finishing ----

    private static Vector3[] ComputeNormals(HeightGrid grid)
    {
        var heights = grid.Values;
        int n = grid.VerticesPerSide;
        float spacing = grid.Spacing;
        var normals = new Vector3[n * n];
        for (int j = 0; j < n; j++)
        for (int i = 0; i < n; i++)
        {
            // At the border the missing neighbour is replaced by the vertex itself, and the
            // divisor shrinks to one cell, so edge slopes are one-sided but correctly scaled.
            int il = Math.Max(i - 1, 0), ir = Math.Min(i + 1, n - 1);
            int jd = Math.Max(j - 1, 0), ju = Math.Min(j + 1, n - 1);
            float dx = (heights[j * n + ir] - heights[j * n + il]) / ((ir - il) * spacing);
            float dz = (heights[ju * n + i] - heights[jd * n + i]) / ((ju - jd) * spacing);
            normals[j * n + i] = Vector3.Normalize(new Vector3(-dx, 1f, -dz));
        }
        return normals;
    }

    /// <summary>
    /// Gives each fine sample one ground kind by priority: water first, then mud, track, depot,
    /// sand, and lastly rock or grass. Each row writes only its own part of surface.
    /// </summary>
    private static void Classify(TerrainData terrain, byte[] surface, int fineN, float fineSpacing, float min, TrackProximity near,
        List<TrackPath> tracks, List<Lake> lakes, List<MudPatch> mud, DepotSite depot)
    {
        // Rows are independent, so spreading them over cores changes nothing but the time.
        Parallel.For(0, fineN, j =>
        {
        for (int i = 0; i < fineN; i++)
        {
            float x = min + i * fineSpacing, z = min + j * fineSpacing;
            int c = j * fineN + i;
            float h = terrain.HeightAt(x, z);
            var kind = GroundKind.Grass;
            bool decided = false;
            foreach (var lake in lakes)
            {
                // The same outer limit as CarveLake, so low ground elsewhere is not mistaken for
                // water or beach.
                if (lake.Reach(x, z) >= 1.5f) continue;
                if (h < lake.WaterLevel) { kind = GroundKind.Water; decided = true; }
                else if (h < lake.WaterLevel + 1.3f) { kind = GroundKind.Sand; decided = true; }
            }
            bool edge = false;
            if (kind != GroundKind.Water)
            {
                if (MudReach(near, c, mud, tracks, out _) < 1f) { kind = GroundKind.Mud; decided = true; }
                else if (near.Track[c] >= 0 && MathF.Abs(near.Distance[c] - tracks[near.Track[c]].HalfWidth) < fineSpacing * 1.5f) edge = true;
                else if (near.Track[c] >= 0 && near.Distance[c] <= tracks[near.Track[c]].HalfWidth) { kind = GroundKind.Track; decided = true; }
                else if (InDepot(depot, x, z, 2f)) { kind = GroundKind.Track; decided = true; }
            }
            if (!decided && terrain.NormalAt(x, z).Y < RockSlopeCosine) kind = GroundKind.Rock;
            // Near a track's edge the grid is too coarse to say; keep what lies off the track and flag it
            // so the lookup measures the edge exactly.
            surface[c] = (byte)(edge ? (byte)kind | TerrainData.TrackEdgeFlag : (byte)kind);
        }
        });
    }

    /// <summary>
    /// Tests a point in the pad's own axes, widened by margin on all sides. The axes must be built
    /// from the yaw as in FlattenDepot, or the marked yard would not match the levelled one.
    /// </summary>
    internal static bool InDepot(DepotSite depot, float x, float z, float margin)
    {
        float yaw = depot.YawDegrees * Angles.DegreesToRadians;
        var along = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        var d = new Vector2(x - depot.Centre.X, z - depot.Centre.Z);
        return MathF.Abs(Vector2.Dot(d, along)) <= depot.Length * 0.5f + margin
            && MathF.Abs(Vector2.Dot(d, ModelMath.RightOf(along))) <= depot.Width * 0.5f + margin;
    }

    /// <summary>
    /// Colours each vertex in layers, grass, rock, lake, dirt, mud and then gravel, with later
    /// layers covering earlier ones, so their order decides what shows where they overlap.
    /// </summary>
    private static void Paint(TerrainData terrain, Rgba[] colors, HeightGrid grid, WorldNoise noise, TrackProximity near,
        List<TrackPath> tracks, List<Lake> lakes, List<MudPatch> mud, DepotSite depot)
    {
        int n = grid.VerticesPerSide;
        float spacing = grid.Spacing, min = grid.Min;
        int fineN = near.SamplesPerSide;
        for (int j = 0; j < n; j++)
        for (int i = 0; i < n; i++)
        {
            float x = min + i * spacing, z = min + j * spacing;
            int v = j * n + i;
            int c = j * SurfaceFactor * fineN + i * SurfaceFactor;
            float h = terrain.HeightAtVertex(i, j);
            var normal = terrain.NormalAtVertex(i, j);
            float lush = noise.Fbm(x / 70f + 5.5f, z / 70f - 3.5f, 2);
            float patch = noise.Gradient(x / 45f + 9.5f, z / 45f - 3.5f);
            var color = TerrainPalette.Grass(lush, patch, ModelMath.SmoothStep(45f, 75f, h));
            // Reversed edges again: no rock colour at a normal Y of 0.88 and full colour at 0.8.
            // At the limit Classify uses for rock, 0.8387, the blend is about half.
            float rockiness = ModelMath.SmoothStep(0.88f, 0.8f, normal.Y);
            if (rockiness > 0f) color = Rgba.Lerp(color, TerrainPalette.Rock(noise.Gradient(x / 12f + 1.5f, z / 12f + 2.5f)), rockiness);
            foreach (var lake in lakes)
            {
                float q = lake.Reach(x, z);
                if (q >= 1.6f) continue;
                // By distance from the shore rather than height, so the beach's edge follows the shoreline smoothly.
                float sandy = (1f - ModelMath.SmoothStep(1.04f, 1.34f, q)) * (1f - ModelMath.SmoothStep(lake.WaterLevel + 1.4f, lake.WaterLevel + 2.4f, h));
                color = Rgba.Lerp(color, h < lake.WaterLevel - 0.3f ? TerrainPalette.LakeBed : TerrainPalette.Sand, sandy);
            }
            int t = near.Track[c];
            if (t >= 0)
            {
                float hw = tracks[t].HalfWidth;
                // Dirt begins to fade half a unit inside the track's edge and is gone 2.5 units
                // outside it.
                float dirt = 1f - ModelMath.SmoothStep(hw - 0.5f, hw + 2.5f, near.Distance[c]);
                color = Rgba.Lerp(color, TerrainPalette.Dirt, dirt);
                float q = MudReach(near, c, mud, tracks, out _);
                // With no patch nearby the reach is MaxValue, the step gives 1 and no mud colour
                // is mixed in.
                color = Rgba.Lerp(color, TerrainPalette.Mud, 1f - ModelMath.SmoothStep(0.7f, 1.1f, q));
            }
            if (InDepot(depot, x, z, 3f)) color = TerrainPalette.Gravel;
            // Slight brightness variation: noise of -1 gives 0.94 and 1 gives 1.06.
            float grain = 0.94f + 0.12f * (0.5f + 0.5f * noise.Value(x / 7f + 0.5f, z / 7f + 0.5f));
            colors[v] = Palette.Shade(color, grain);
        }
    }
}
