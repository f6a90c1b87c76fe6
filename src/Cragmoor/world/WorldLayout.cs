/*
 * Builds the full list of props for a terrain in one run of Generate, which creates a layout and
 * calls six placement passes in a fixed order. The passes share three things: the prop list, the
 * occupancy map of ground already used, and one random sequence started from the terrain seed. A
 * prop joins the list and the map together through Add, so later passes see what earlier ones
 * took. Because the random sequence is shared, a changed draw or a changed order of passes moves
 * what is placed afterwards.
 */
using System.Numerics;
using Cragmoor.Modelling;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.World;

/// <summary>
/// Where every prop goes: the concrete depot, ramps on the tracks, fences along some bends, log piles,
/// woods of trees and scattered rocks and boulders. Trees and stones keep off tracks, water, sand and mud;
/// ramps keep clear of course starts, finishes and checkpoints.
/// </summary>
public sealed class WorldLayout
{
    /// <summary>
    /// A ceiling applied after the candidates are shuffled; a map with little open grass ends up
    /// with fewer.
    /// </summary>
    public const int MaxTrees = 450;
    public const int MaxRocks = 260;
    public const int MaxBoulders = 70;
    /// <summary>
    /// The ramp search stops on reaching this count, but may run out of candidates first and place
    /// fewer.
    /// </summary>
    public const int RampTarget = 8;

    /// <summary>A ramp's inner edge keeps this far from its track's centre-line.</summary>
    public const float RampClearOfCentre = 1.4f;

    /// <summary>Trees and stones stay this far outside a track's edge (plus their own size).</summary>
    public const float TrackClearance = 1.5f;

    private readonly TerrainData _terrain;
    private readonly CourseRoutes _routes;
    private readonly PropMeshes _meshes;
    private readonly WorldNoise _noise;
    /// <summary>
    /// Draws must stay in a stable order for a seed to keep giving the same layout.
    /// </summary>
    private readonly RandomNumbers _random;
    /// <summary>
    /// Holds an x, z and radius for each placed prop; height plays no part.
    /// </summary>
    private readonly Occupancy _taken = new();
    private readonly List<PropPlacement> _props = new();

    private WorldLayout(TerrainData terrain, CourseRoutes routes, PropMeshes meshes)
    {
        _terrain = terrain;
        _routes = routes;
        _meshes = meshes;
        // Different multipliers and offsets keep the noise and the placement draws on separate
        // seeds: terrain seed 5 gives 166 here and 418 below. The unchecked arithmetic lets a
        // large seed wrap round instead of throwing.
        _noise = new WorldNoise(unchecked(terrain.Seed * 13 + 101));
        _random = new RandomNumbers(unchecked(terrain.Seed * 17 + 333));
    }

    public IReadOnlyList<PropPlacement> Props => _props;

    /// <summary>
    /// Evaluated lazily, so each enumeration walks the whole list again.
    /// </summary>
    public IEnumerable<PropPlacement> OfKind(PropKind kind) => _props.Where(p => p.Kind == kind);

    public static WorldLayout Generate(TerrainData terrain, CourseRoutes routes, PropMeshes meshes)
    {
        var layout = new WorldLayout(terrain, routes, meshes);
        // The depot pass adds its props without asking whether the ground is free, so it has to
        // run before the passes that do ask.
        layout.PlaceDepot();
        layout.PlaceRamps();
        layout.PlaceFences();
        layout.PlaceLogPiles();
        layout.PlaceTrees();
        layout.PlaceStones();
        return layout;
    }

    // ---- concrete ----

    private void PlaceDepot()
    {
        var depot = _terrain.Depot;
        var rotation = Angles.FromEulerDegrees(0f, depot.YawDegrees, 0f);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var along = Vector3.Transform(Vector3.UnitZ, rotation);
        var track = _terrain.Tracks[depot.Track];
        // Which local side faces the track: the barriers go on the others.
        float trackSide = MathF.Sign(Vector3.Dot(track.PointAt(depot.TrackDistance) - depot.Center, right));
        float hw = depot.Width * 0.5f, hl = depot.Length * 0.5f;
        var centre = depot.Center;

        // The collision box is 1 m thick with its centre at -0.36, which puts its top 0.14 above
        // the depot centre and the rest below ground. The reserved radius is half the pad's
        // diagonal, so the circle covers the corners too.
        Add(new PropPlacement(PropKind.ConcretePad, 0, centre, depot.YawDegrees, Vector3.One,
            PropCollision.Box(new Vector3(0f, 0.14f - 0.5f, 0f), new Vector3(depot.Width, 1f, depot.Length))) { IsConcrete = true },
            MathF.Sqrt(hw * hw + hl * hl));

        var barrier = PropCollision.Convex(_meshes.HullPoints(PropKind.ConcreteBarrier));
        // The minus sign picks the side away from the track, and 0.6 sets the row just outside the
        // pad's edge.
        float farX = -trackSide * (hw + 0.6f);
        for (float z = -hl + 1.5f; z <= hl - 1.4f; z += PropMeshes.BarrierLength)
            AddOnGround(PropKind.ConcreteBarrier, 0, centre + right * farX + along * z, depot.YawDegrees, barrier, concrete: true);
        // Runs twice, for end -1 and +1, giving a row beyond each short end with its barriers
        // turned 90 degrees from the far-side row.
        for (int end = -1; end <= 1; end += 2)
            // Leave the track-side end of each row open so the yard can be driven through.
            for (float x = -hw + 1.5f; x <= hw - 1.4f; x += PropMeshes.BarrierLength)
            {
                // Multiplying by trackSide makes positive values mean toward the track on either
                // side. With hw = 10, pieces centred more than 5.4 m toward the track are left
                // out, which opens the gap.
                if (x * trackSide > hw - 4.6f) continue;
                AddOnGround(PropKind.ConcreteBarrier, 0, centre + right * x + along * (end * (hl + 0.6f)), depot.YawDegrees + 90f, barrier, concrete: true);
            }

        // Centred 5 cm lower than half a block, so the box reaches slightly below the block's
        // origin and leaves no gap above the pad.
        var block = PropCollision.Box(new Vector3(0f, PropMeshes.BlockSize * 0.5f - 0.05f, 0f), new Vector3(PropMeshes.BlockSize));
        for (int k = 0; k < 4; k++)
        {
            // The four blocks sit at -7.5, -2.5, 2.5 and 7.5 along the yard and alternate 2.2 m
            // right and left of the middle, making a slalom.
            var p = centre + along * (-7.5f + 5f * k) + right * (k % 2 == 0 ? 2.2f : -2.2f);
            // Matches the top of the pad's collision box; change both together or the blocks will
            // float or sink.
            p.Y = centre.Y + 0.14f;
            Add(new PropPlacement(PropKind.ConcreteBlock, 0, p, depot.YawDegrees + _random.Range(-8f, 8f), Vector3.One, block) { IsConcrete = true }, 1f);
        }
    }

    // ---- ramps ----

    private void PlaceRamps()
    {
        // Circles that no ramp may fall in, measured from the centre-line point beside the ramp
        // and not from the ramp itself.
        var keepClear = new List<(Vector3 Point, float Radius)>();
        foreach (var course in _routes.Courses)
        {
            keepClear.Add((course.Start.Position, 35f));
            keepClear.Add((course.Finish.Position, 30f));
            foreach (var cp in course.Checkpoints) keepClear.Add((cp.Position, 10f));
        }
        var free = _routes.FreeDriveStart;
        // Seven circles of 30 m radius, 25 m apart, overlap into a clear lane running 150 m ahead
        // of the free-drive start.
        for (float d = 0f; d <= 150f; d += 25f) keepClear.Add((free.Position + free.Forward * d, 30f));
        keepClear.Add((_terrain.Depot.Center, 40f));

        var candidates = new List<(TrackPath Track, float At)>();
        foreach (var track in _terrain.Tracks)
        {
            if (track.Width < 10f) continue;
            // The 20 m margin keeps the grade check's 10 m probes inside an open track, where they
            // would otherwise clamp at the end and misstate the slope.
            for (float s = 20f; s < track.Length - 20f; s += 5f)
                candidates.Add((track, s));
        }
        Shuffle(candidates);

        // Shared by both rounds, so ramps from the strict round count toward the target and the
        // spacing in the gentler one.
        var placed = new List<Vector3>();
        // Strict first; if the map has too few long straights, accept gentler bends.
        foreach (var (maxBend, spacing) in new[] { (1f / 200f, 160f), (1f / 120f, 110f) })
        {
            foreach (var (track, s) in candidates)
            {
                if (placed.Count >= RampTarget) return;
                // Bend returns the sharpest curvature within 30 m either side, so a straight spot
                // close to a tight corner is refused as well.
                if (track.JunctionFadeAt(s) < 1f || Bend(track, s, 30f) > maxBend) continue;
                // Average slope over 20 m; the 0.08 limit allows a height difference of up to 1.6
                // m between the two probes.
                float grade = (track.PointAt(s + 10f).Y - track.PointAt(s - 10f).Y) / 20f;
                if (MathF.Abs(grade) > 0.08f) continue;
                var centreLine = track.PointAt(s);
                if (keepClear.Any(k => Vector3.Distance(k.Point, centreLine) < k.Radius)) continue;
                if (placed.Any(p => Vector3.Distance(p, centreLine) < spacing)) continue;
                float side = _random.Value01() < 0.5f ? -1f : 1f;
                float facing = _random.Value01() < 0.5f ? 1f : -1f;
                if (TryPlaceRamp(track, s, side, facing)) placed.Add(centreLine);
            }
        }
    }

    /// <summary>
    /// Returns false before anything is recorded, so a refused spot leaves the list and the
    /// occupancy map as they were.
    /// </summary>
    private bool TryPlaceRamp(TrackPath track, float s, float side, float facing)
    {
        var dir = track.DirectionAt(s);
        // A quarter turn to the right on the flat: travelling along +z gives +x.
        var right = new Vector3(dir.Z, 0f, -dir.X);
        // Off to one side with its inner edge clear of the centre-line, so the jump is a choice and a
        // vehicle keeping to the middle never straddles it.
        var p = track.PointAt(s) + right * side * (RampClearOfCentre + PropMeshes.RampWidth * 0.5f);
        var forward = dir * facing;
        // Flipped along with forward, so it stays the ramp's own right-hand side and the roll
        // comes out with the correct sign when the ramp faces back down the track.
        var across = right * facing;
        for (int i = -1; i <= 1; i += 2)
        for (int j = -1; j <= 1; j += 2)
        {
            // All four corners must lie on track surface, which refuses a ramp that would overhang
            // the edge of a narrow or curving stretch.
            var corner = p + forward * (i * PropMeshes.RampFootprint * 0.5f) + across * (j * PropMeshes.RampWidth * 0.5f);
            if (_terrain.SurfaceAt(corner.X, corner.Z) != GroundKind.Track) return false;
        }
        if (!_taken.IsFree(p.X, p.Z, 4.5f)) return false;
        p.Y = _terrain.HeightAt(p.X, p.Z);
        float yaw = ModelMath.YawDegrees(new Vector2(forward.X, forward.Z));
        var (pitch, roll) = Tilt(p, forward, across, PropMeshes.RampFootprint * 0.5f, PropMeshes.RampWidth * 0.5f);
        Add(new PropPlacement(PropKind.Ramp, 0, p, yaw, Vector3.One, PropCollision.Convex(_meshes.HullPoints(PropKind.Ramp)))
        {
            PitchDegrees = pitch,
            RollDegrees = roll,
        }, 4.5f);
        return true;
    }

    // ---- fences ----

    private void PlaceFences()
    {
        var bends = new List<(TrackPath Track, float At, float Curvature)>();
        foreach (var track in _terrain.Tracks)
            for (float s = 40f; s < track.Length - 40f; s += 10f)
            {
                float c = track.CurvatureAt(s);
                // Keeps bends with a radius under about 110 m, away from junctions.
                if (MathF.Abs(c) > 1f / 110f && track.JunctionFadeAt(s) >= 1f) bends.Add((track, s, c));
            }
        Shuffle(bends);
        var runs = new List<Vector3>();
        foreach (var (track, s, curvature) in bends)
        {
            if (runs.Count >= 5) break;
            var here = track.PointAt(s);
            // Only runs that reached ten sections are in this list, so a shorter one neither
            // blocks its surroundings nor uses up one of the five places.
            if (runs.Any(r => Vector3.Distance(r, here) < 250f)) continue;
            // On the outside of the bend, where a car that runs wide would meet it.
            float side = curvature > 0f ? -1f : 1f;
            float length = _random.Range(60f, 110f);
            if (FenceRun(track, s - length * 0.5f, s + length * 0.5f, side) >= 10) runs.Add(here);
        }
    }

    /// <summary>
    /// Works in two steps: test every post position, then join neighbouring posts that fit. Returns
    /// the number of full sections, not counting single posts.
    /// </summary>
    private int FenceRun(TrackPath track, float from, float to, float side)
    {
        // One metre more than TrackClearance, so posts normally clear their own track and are
        // mostly refused because of other tracks, ground or props.
        float offset = track.HalfWidth + 2.5f;
        var posts = new List<Vector3?>();
        for (float s = from; s <= to; s += PropMeshes.FenceLength)
        {
            var dir = track.DirectionAt(s);
            var p = track.PointAt(s) + new Vector3(dir.Z, 0f, -dir.X) * side * offset;
            // A refused post is stored as null instead of being skipped, so neighbours in the list
            // are still neighbours along the track and no section bridges a gap.
            posts.Add(FencePostFits(p) ? p with { Y = _terrain.HeightAt(p.X, p.Z) } : null);
        }
        int sections = 0;
        var postCollision = PropCollision.Box(new Vector3(0f, (PropMeshes.FenceHeight - 0.25f) * 0.5f, 0f), new Vector3(0.14f, PropMeshes.FenceHeight + 0.25f, 0.14f));
        for (int k = 0; k < posts.Count; k++)
        {
            // A post with a good neighbour after it starts a section; one without closes the run
            // as a single post. For fits, fits, null, fits, the result is a section, a closing
            // post, nothing, then a lone post with yaw 0, and the count is 1.
            if (posts[k] is not Vector3 a) continue;
            if (k + 1 < posts.Count && posts[k + 1] is Vector3 b)
            {
                var d = b - a;
                float flat = new Vector2(d.X, d.Z).Length();
                float length = d.Length();
                float yaw = ModelMath.YawDegrees(new Vector2(d.X, d.Z));
                float pitch = -MathF.Atan2(d.Y, flat) * Angles.RadiansToDegrees;
                var collision = PropCollision.Box(new Vector3(0f, PropMeshes.FenceHeight * 0.5f, length * 0.5f), new Vector3(0.14f, PropMeshes.FenceHeight + 0.2f, length));
                // Posts outside a bend stand further apart than the centre-line steps, so the mesh
                // is stretched to meet the next post: about 1.15 times at 7.5 m outside a 50 m
                // radius. The collision box already uses the true length.
                Add(new PropPlacement(PropKind.FenceSection, 0, a, yaw, new Vector3(1f, 1f, length / PropMeshes.FenceLength), collision) { PitchDegrees = pitch }, 0.3f);
                sections++;
            }
            else
            {
                float yaw = k > 0 && posts[k - 1] is Vector3 prev ? ModelMath.YawDegrees(new Vector2(a.X - prev.X, a.Z - prev.Z)) : 0f;
                Add(new PropPlacement(PropKind.FencePost, 0, a, yaw, Vector3.One, postCollision), 0.3f);
            }
        }
        return sections;
    }

    private bool FencePostFits(Vector3 p)
    {
        var ground = _terrain.SurfaceAt(p.X, p.Z);
        if (ground is GroundKind.Water or GroundKind.Sand or GroundKind.Mud or GroundKind.Track) return false;
        if (!ClearOfTracks(p, TrackClearance) || !_taken.IsFree(p.X, p.Z, 0.3f)) return false;
        // Refuses slopes steeper than about 26 degrees.
        return _terrain.NormalAt(p.X, p.Z).Y > 0.9f;
    }

    // ---- log piles ----

    private void PlaceLogPiles()
    {
        var collision = PropCollision.Box(new Vector3(0f, 0.55f, 0f), new Vector3(1.4f, 1.15f, PropMeshes.LogLength + 0.4f));
        int placed = 0;
        // The attempt limit ends the search on a map with little suitable verge, even if fewer
        // than ten piles fit.
        for (int attempt = 0; attempt < 200 && placed < 10; attempt++)
        {
            var track = _terrain.Tracks[_random.Range(0, _terrain.Tracks.Count)];
            float s = _random.Range(0f, track.Length);
            float side = _random.Value01() < 0.5f ? -1f : 1f;
            if (track.JunctionFadeAt(s) < 1f) continue;
            var dir = track.DirectionAt(s);
            var p = track.PointAt(s) + new Vector3(dir.Z, 0f, -dir.X) * side * (track.HalfWidth + 4.5f);
            if (_terrain.SurfaceAt(p.X, p.Z) != GroundKind.Grass || !ClearOfTracks(p, 3f) || !_taken.IsFree(p.X, p.Z, 3f)) continue;
            if (_terrain.NormalAt(p.X, p.Z).Y < 0.95f) continue;
            p.Y = _terrain.HeightAt(p.X, p.Z);
            float yaw = ModelMath.YawDegrees(new Vector2(dir.X, dir.Z)) + _random.Range(-10f, 10f);
            var rotation = Angles.FromEulerDegrees(0f, yaw, 0f);
            // Uses axes turned by the final yaw, random offset included, so the pile is tilted
            // along its own length and not the track's.
            var (pitch, roll) = Tilt(p, Vector3.Transform(Vector3.UnitZ, rotation), Vector3.Transform(Vector3.UnitX, rotation), 2f, 0.7f);
            Add(new PropPlacement(PropKind.LogPile, 0, p, yaw, Vector3.One, collision) { PitchDegrees = pitch, RollDegrees = roll }, 2.4f);
            placed++;
        }
    }

    // ---- trees ----

    private void PlaceTrees()
    {
        const float cell = 15f;
        var spots = new List<PropPlacement>();
        float min = _terrain.Min, max = _terrain.Min + _terrain.Size;
        for (float z = min + cell * 0.5f; z < max; z += cell)
        for (float x = min + cell * 0.5f; x < max; x += cell)
        {
            // The offset is at most 6.75 m in a 15 m cell, so a point stays inside its own cell.
            // All the random values are drawn before any test, so a rejected cell uses as many
            // draws as an accepted one.
            float px = x + _random.Range(-cell * 0.45f, cell * 0.45f);
            float pz = z + _random.Range(-cell * 0.45f, cell * 0.45f);
            float roll = _random.Value01();
            float scale = _random.Range(0.75f, 1.3f);
            float yaw = _random.Range(0f, 360f);
            int variant = _random.Range(0, 2);
            // Woods in patches, a few lone trees between them.
            float wood = _noise.Fbm(px / 240f + 70.5f, pz / 240f - 30.5f, 3);
            // The chance of a tree runs from 0.025 where the noise is 0.08 or less up to 0.775
            // where it is 0.35 or more.
            float chance = ModelMath.SmoothStep(0.08f, 0.35f, wood) * 0.75f + 0.025f;
            if (roll > chance) continue;
            if (_terrain.SurfaceAt(px, pz) != GroundKind.Grass || _terrain.NormalAt(px, pz).Y < 0.91f) continue;
            if (!ClearOfTracks(new Vector3(px, 0f, pz), 5f) || NearWater(px, pz, 1.7f) || NearDepot(px, pz, 12f)) continue;
            float h = _terrain.HeightAt(px, pz);
            // Pines on the high, exposed ground; broadleaves down in the shelter.
            bool pine = h + _noise.Gradient(px / 90f + 0.5f, pz / 90f + 0.5f) * 12f > 46f;
            var kind = pine ? PropKind.PineTree : PropKind.BroadleafTree;
            float r = (pine ? PropMeshes.PineTrunkRadius : PropMeshes.BroadleafTrunkRadius) * scale;
            float height = (pine ? PropMeshes.PineTrunkHeight : PropMeshes.BroadleafTrunkHeight) * scale;
            spots.Add(new PropPlacement(kind, variant, new Vector3(px, h, pz), yaw, new Vector3(scale),
                PropCollision.Capsule(new Vector3(0f, height * 0.5f, 0f), r, height)));
        }
        // Thin evenly over the whole map rather than filling up from one edge.
        Shuffle(spots);
        int trees = 0;
        foreach (var tree in spots)
        {
            if (trees >= MaxTrees) break;
            // Tested here and not in the grid loop, because spots reserve no ground until they are
            // chosen and trees from adjoining cells can be very close.
            if (!_taken.IsFree(tree.Position.X, tree.Position.Z, 2.5f)) continue;
            Add(tree, 2.5f);
            trees++;
        }
    }

    // ---- stones ----

    private void PlaceStones()
    {
        const float cell = 22f;
        var spots = new List<(PropPlacement Stone, float Reach)>();
        float min = _terrain.Min, max = _terrain.Min + _terrain.Size;
        for (float z = min + cell * 0.5f; z < max; z += cell)
        for (float x = min + cell * 0.5f; x < max; x += cell)
        {
            float px = x + _random.Range(-cell * 0.45f, cell * 0.45f);
            float pz = z + _random.Range(-cell * 0.45f, cell * 0.45f);
            float roll = _random.Value01();
            float pick = _random.Value01();
            float yaw = _random.Range(0f, 360f);
            float size = _random.Value01();
            var ground = _terrain.SurfaceAt(px, pz);
            if (ground is not (GroundKind.Grass or GroundKind.Rock)) continue;
            var normal = _terrain.NormalAt(px, pz);
            // The edges are given in falling order, so the result rises with slope: 0 up to about
            // 14 degrees, 1 from about 32 degrees. That takes the odds of a stone from 0.07 to
            // 0.37 and the boulder share from 0.15 to 0.65.
            float rugged = ModelMath.SmoothStep(0.97f, 0.85f, normal.Y);
            // Stones gather on broken ground and thin out on the open grass.
            if (roll > 0.07f + 0.3f * rugged) continue;
            bool boulder = pick < 0.15f + 0.5f * rugged;
            var kind = boulder ? PropKind.Boulder : PropKind.Rock;
            // Reuses pick, scaled up so that even the low values that make boulders spread over
            // the variants: 0.14 gives 13, which with three variants selects number 1.
            int variant = (int)(pick * 97f) % _meshes.VariantCount(kind);
            float scale = boulder ? 1.2f + 2f * size : 0.6f + 1.2f * size;
            var hull = _meshes.HullPoints(kind, variant);
            // Added to the clearances below so that the stone's outermost point, not just its
            // middle, keeps its distance.
            float reach = Reach(hull) * scale;
            if (!ClearOfTracks(new Vector3(px, 0f, pz), TrackClearance + reach) || NearWater(px, pz, 1.6f) || NearDepot(px, pz, 6f + reach)) continue;
            var position = new Vector3(px, _terrain.HeightAt(px, pz), pz);
            // The hull is scaled into a new array, leaving the mesh's own points unchanged for the
            // next stone.
            var collision = boulder ? PropCollision.Convex(hull.Select(p => p * scale).ToArray()) : StoneSphere(hull, scale);
            spots.Add((new PropPlacement(kind, variant, position, yaw, new Vector3(scale), collision), reach));
        }
        Shuffle(spots);
        int rocks = 0, boulders = 0;
        foreach (var (stone, reach) in spots)
        {
            bool boulder = stone.Kind == PropKind.Boulder;
            // Skips instead of stopping, since one kind may still have room after the other
            // reaches its limit.
            if (boulder ? boulders >= MaxBoulders : rocks >= MaxRocks) continue;
            if (!_taken.IsFree(stone.Position.X, stone.Position.Z, reach)) continue;
            Add(stone, reach);
            if (boulder) boulders++;
            else rocks++;
        }
    }

    /// <summary>
    /// Centres the sphere on the average hull point and uses the average distance as radius, so
    /// corners poke out a little: distances 0.8, 1.0 and 1.2 at scale 1.5 give 1.5. The hull must
    /// have at least one point.
    /// </summary>
    private static PropCollision StoneSphere(IReadOnlyList<Vector3> hull, float scale)
    {
        var centre = Vector3.Zero;
        foreach (var p in hull) centre += p;
        centre /= hull.Count;
        float radius = 0f;
        foreach (var p in hull) radius += Vector3.Distance(p, centre);
        return PropCollision.Sphere(centre * scale, radius / hull.Count * scale);
    }

    /// <summary>
    /// Measured on the flat from the model's origin, about which yaw turns it, so the result holds
    /// for any yaw.
    /// </summary>
    private static float Reach(IReadOnlyList<Vector3> hull)
    {
        float r = 0f;
        foreach (var p in hull) r = MathF.Max(r, new Vector2(p.X, p.Z).Length());
        return r;
    }

    // ---- shared checks ----

    private void Add(PropPlacement placement, float radius)
    {
        // Does no checking of its own; callers that must avoid other props ask IsFree first.
        _props.Add(placement);
        _taken.Add(placement.Position.X, placement.Position.Z, radius);
    }

    /// <summary>
    /// Replaces the height passed in with the terrain's, so callers need only get x and z right.
    /// </summary>
    private void AddOnGround(PropKind kind, int variant, Vector3 p, float yaw, PropCollision collision, bool concrete)
    {
        p.Y = _terrain.HeightAt(p.X, p.Z);
        Add(new PropPlacement(kind, variant, p, yaw, Vector3.One, collision) { IsConcrete = concrete }, 1.5f);
    }

    /// <summary>True when no track's edge is within <paramref name="clearance"/> metres.</summary>
    private bool ClearOfTracks(Vector3 p, float clearance) => _terrain.DistanceOutsideTracks(p.X, p.Z, clearance + 1f) >= clearance;

    private bool NearWater(float x, float z, float reach)
    {
        foreach (var lake in _terrain.Lakes)
            if (lake.Reach(x, z) < reach) return true;
        return false;
    }

    private bool NearDepot(float x, float z, float margin) => DepotYard.InDepot(_terrain.Depot, x, z, margin);

    private static float Bend(TrackPath track, float at, float reach)
    {
        // Takes the largest absolute value over samples 5 m apart, so the left and right halves of
        // an S-bend can't cancel out.
        float bend = 0f;
        for (float d = -reach; d <= reach; d += 5f) bend = MathF.Max(bend, MathF.Abs(track.CurvatureAt(at + d)));
        return bend;
    }

    /// <summary>Pitch and roll that lay a footprint on the ground under it.</summary>
    private (float Pitch, float Roll) Tilt(Vector3 p, Vector3 forward, Vector3 right, float halfLength, float halfWidth)
    {
        var front = p + forward * halfLength;
        var back = p - forward * halfLength;
        var r = p + right * halfWidth;
        var l = p - right * halfWidth;
        float rise = _terrain.HeightAt(front.X, front.Z) - _terrain.HeightAt(back.X, back.Z);
        float lift = _terrain.HeightAt(r.X, r.Z) - _terrain.HeightAt(l.X, l.Z);
        // Ground rising ahead gives negative pitch, as in FenceRun, and ground rising to the right
        // gives positive roll. A 0.4 m rise over a 4 m footprint gives a pitch of about -5.7
        // degrees.
        return (-MathF.Atan2(rise, halfLength * 2f) * Angles.RadiansToDegrees, MathF.Atan2(lift, halfWidth * 2f) * Angles.RadiansToDegrees);
    }

    private void Shuffle<T>(List<T> items)
    {
        // Walks down from the end, swapping each item with one at or before it. It makes one draw
        // per step, so the list's length affects every later draw.
        for (int i = items.Count - 1; i > 0; i--)
        {
            int j = _random.Range(0, i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
