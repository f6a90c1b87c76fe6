/*
 * Tests the generated ground: its drawn chunks and their distant levels, the collision mesh, track
 * ribbons, lakes, horizon ring and point queries. Most tests build meshes from the one terrain of
 * TestWorld.Default, pass them through MeshChecks.Valid, and then check geometry that the general
 * check can't know about, such as facing, shared borders and coverage. Chunk, ribbon and water
 * pieces store local positions, so an Origin is added wherever world positions are compared.
 * Barycentric supplies an independent height to hold against HeightAt.
 */
using System.Numerics;
using Cragmoor.Platform.Rendering;
using Cragmoor.World;

namespace Cragmoor.Tests.World;

public class TerrainMeshTests
{
    private static TerrainData Terrain => TestWorld.Default.Terrain;

    [Fact]
    public void Chunks_are_valid_meshes_that_face_up()
    {
        var chunks = Terrain.BuildChunks();
        Assert.Equal(Terrain.ChunksPerSide * Terrain.ChunksPerSide, chunks.Count);
        foreach (var chunk in chunks)
        {
            MeshChecks.Valid(chunk.Mesh);
            Assert.NotNull(chunk.Mesh.Colors);
            var p = chunk.Mesh.Positions;
            var idx = chunk.Mesh.Indices;
            // Clockwise from above is our front face, so every ground triangle's normal points up.
            for (int t = 0; t < idx.Length; t += 3)
                Assert.True(Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]).Y > 0f, $"{chunk.Mesh.Name}: triangle {t / 3} faces down");
        }
    }

    [Fact]
    public void Neighbouring_chunks_meet_without_seams()
    {
        var seen = new Dictionary<(int, int), (Vector3 Position, Vector3 Normal, string Chunk)>();
        // Counts matches, so the test can't pass merely because no two chunks were found to touch.
        int shared = 0;
        foreach (var chunk in Terrain.BuildChunks())
        {
            var mesh = chunk.Mesh;
            for (int v = 0; v < mesh.VertexCount; v++)
            {
                var world = mesh.Positions[v] + chunk.Origin;
                // Rounding to hundredths only finds the partner vertex: x 12.5 and z -3 give the
                // key (1250, -300). The comparisons below are exact, so even a last-bit difference
                // in position or normal fails.
                var key = ((int)MathF.Round(world.X * 100f), (int)MathF.Round(world.Z * 100f));
                if (seen.TryGetValue(key, out var other))
                {
                    // A vertex between two chunks adds one here. A corner where four chunks meet
                    // adds three, since the first chunk to arrive only stores it.
                    shared++;
                    Assert.True(other.Position == world, $"{mesh.Name} and {other.Chunk} disagree at {world}: {other.Position}");
                    Assert.True(other.Normal == mesh.Normals[v], $"{mesh.Name} and {other.Chunk} shade differently at {world}");
                }
                else seen[key] = (world, mesh.Normals[v], mesh.Name);
            }
        }
        // Every inner chunk border is shared: 2 * (chunks - 1) borders of (cells + 1) vertices, corners counted more.
        Assert.True(shared >= 2 * (Terrain.ChunksPerSide - 1) * (Terrain.Cells + 1), $"only {shared} shared vertices");
    }

    [Fact]
    public void Distant_levels_cover_their_chunk_once_and_keep_its_whole_border()
    {
        foreach (var chunk in Terrain.BuildChunks())
        {
            Assert.NotNull(chunk.Levels);
            Assert.NotEmpty(chunk.Levels);
            // Outline and area of the full-detail mesh are the reference for every level of this
            // chunk.
            var border = Border(chunk.Mesh, chunk.Origin);
            float area = Area(chunk.Mesh);
            // Starting at zero makes the first level begin at a positive From, and each later one
            // strictly beyond the level before it.
            float from = 0f;
            foreach (var level in chunk.Levels)
            {
                var mesh = level.Mesh;
                MeshChecks.Valid(mesh);
                Assert.True(level.From > from, $"{mesh.Name}: levels out of order");
                from = level.From;
                // Measured against the full chunk, not the previous level: with 1000 triangles
                // there, a level may have at most 499.
                Assert.True(mesh.TriangleCount * 2 < chunk.Mesh.TriangleCount, $"{mesh.Name}: {mesh.TriangleCount} triangles is not coarser");
                var p = mesh.Positions;
                var idx = mesh.Indices;
                for (int t = 0; t < idx.Length; t += 3)
                    Assert.True(Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]).Y > 0f, $"{mesh.Name}: triangle {t / 3} faces down");
                // The same square with no overlap, and the same border edges as the full chunk, so any
                // mix of levels side by side leaves no crack.
                Assert.Equal(area, Area(mesh), 0);
                Assert.Equal(border, Border(mesh, chunk.Origin));
            }
        }

        // The Y of the cross product is twice the triangle's area seen from above, so hills don't
        // change the sum. Edges of 3 along z and 2 along x give 6, halved to 3. The sum is signed:
        // a face turned down would subtract.
        static float Area(MeshData mesh)
        {
            float sum = 0f;
            var (p, idx) = (mesh.Positions, mesh.Indices);
            for (int t = 0; t < idx.Length; t += 3)
                sum += Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]).Y * 0.5f;
            return sum;
        }

        // Edges used by one triangle only, in world positions.
        static HashSet<(Vector3, Vector3)> Border(MeshData mesh, Vector3 origin)
        {
            var uses = new Dictionary<(int, int), int>();
            var idx = mesh.Indices;
            for (int t = 0; t < idx.Length; t += 3)
                for (int e = 0; e < 3; e++)
                {
                    int a = idx[t + e], b = idx[t + (e + 1) % 3];
                    // Neighbouring triangles run their common edge in opposite directions, so the
                    // smaller index goes first to count both as one. Triangles (0,1,2) and (2,1,3)
                    // both yield (1,2), with a count of 2.
                    var key = a < b ? (a, b) : (b, a);
                    uses[key] = uses.GetValueOrDefault(key) + 1;
                }
            // A third use would mean that triangles overlap or fold onto the same edge.
            Assert.All(uses.Values, n => Assert.InRange(n, 1, 2));
            // Vertex numbers differ between levels, so edges are compared by position. Ordering
            // the ends by X, then Z, makes an edge equal whichever way its triangle ran.
            return uses.Where(u => u.Value == 1)
                .Select(u => (mesh.Positions[u.Key.Item1] + origin, mesh.Positions[u.Key.Item2] + origin))
                .Select(e => e.Item1.X < e.Item2.X || (e.Item1.X == e.Item2.X && e.Item1.Z < e.Item2.Z) ? e : (e.Item2, e.Item1))
                .ToHashSet();
        }
    }

    [Fact]
    public void The_ground_fits_the_drawing_budget()
    {
        // Adds up every chunk at full detail plus the track ribbons; distant levels are not
        // counted, so the view distance doesn't matter.
        int triangles = Terrain.BuildChunks().Sum(c => c.Mesh.TriangleCount) + Terrain.BuildTrackSurfaces().Sum(c => c.Mesh.TriangleCount);
        Assert.True(triangles <= 90_000, $"{triangles} ground triangles");
    }

    [Fact]
    public void Height_lookups_agree_with_the_collision_triangles()
    {
        var collider = Terrain.BuildCollisionMesh();
        // The collider covers the ground in one mesh, so the default vertex limit of the check is
        // lifted.
        MeshChecks.Valid(collider, int.MaxValue);
        // A fixed seed gives the same 150 points on each run, so a failure can be repeated.
        var random = new Cragmoor.Platform.Mathematics.RandomNumbers(5);
        var p = collider.Positions;
        var idx = collider.Indices;
        for (int n = 0; n < 150; n++)
        {
            float x = random.Range(-599f, 599f), z = random.Range(-599f, 599f);
            // Find the triangle under the point the slow way, without the grid's layout.
            bool found = false;
            for (int t = 0; t < idx.Length && !found; t += 3)
            {
                Vector3 a = p[idx[t]], b = p[idx[t + 1]], c = p[idx[t + 2]];
                if (!Barycentric(new Vector2(x, z), a, b, c, out float u, out float v, out float w)) continue;
                // Height blended by the corner weights: weights 0.5, 0.25 and 0.25 on heights 2, 4
                // and 8 give 4. On an edge shared by two triangles both give the same height, so
                // stopping at the first match is enough.
                float expected = a.Y * u + b.Y * v + c.Y * w;
                Assert.Equal(expected, Terrain.HeightAt(x, z), 3);
                found = true;
            }
            Assert.True(found, $"no collision triangle under ({x}, {z})");
        }
    }

    [Fact]
    public void A_coarser_collider_still_covers_the_whole_square()
    {
        var coarse = Terrain.BuildCollisionMesh(2);
        var fine = Terrain.BuildCollisionMesh();
        MeshChecks.Valid(coarse, int.MaxValue);
        // Four times fewer triangles is what merging 2 by 2 cells gives: 8 triangles become 2. The
        // bounds below then show that the outer rows were not lost in the merging.
        Assert.Equal(fine.TriangleCount / 4, coarse.TriangleCount);
        Assert.Equal(fine.BoundsMin.X, coarse.BoundsMin.X);
        Assert.Equal(fine.BoundsMax.Z, coarse.BoundsMax.Z);
    }

    [Fact]
    public void Track_ribbons_ride_just_above_the_ground()
    {
        foreach (var piece in Terrain.BuildTrackSurfaces())
        {
            MeshChecks.Valid(piece.Mesh);
            foreach (var local in piece.Mesh.Positions)
            {
                var p = local + piece.Origin;
                float lift = p.Y - Terrain.HeightAt(p.X, p.Z);
                // At zero or less the ribbon would be level with the ground or buried in it; the
                // upper bound keeps it from visibly floating.
                Assert.InRange(lift, 0.05f, 0.3f);
            }
        }
    }

    [Fact]
    public void Ground_queries_allocate_nothing()
    {
        var terrain = Terrain;
        // Gathers the results so that the query calls have a use and can't be dropped as dead
        // code.
        float sink = 0f;
        // Run before the counter is read, so that one-off allocations of a first call are not
        // charged to the loop.
        sink += terrain.HeightAt(1f, 2f) + terrain.NormalAt(1f, 2f).Y + (float)terrain.SurfaceAt(1f, 2f);
        terrain.NearestTrack(0f, 0f, 50f, out _);
        // Counts this thread only, so tests running in parallel don't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++)
        {
            // Walks a slanted line across the map, from (-600, 600) to about (599.9, -499.9), so
            // the queries meet varied ground.
            float x = -600f + i * 0.12f, z = 600f - i * 0.11f;
            sink += terrain.HeightAt(x, z) + terrain.NormalAt(x, z).Y + (float)terrain.SurfaceAt(x, z);
            terrain.TryGetWaterLevel(x, z, out float level);
            terrain.NearestTrack(x, z, 30f, out var hit);
            sink += level > 0f ? hit.Distance : 0f;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Fails only for NaN; an infinite sum is accepted.
        Assert.True(float.IsFinite(sink) || float.IsInfinity(sink));
    }

    [Fact]
    public void Surfaces_follow_the_lakes_and_their_beaches()
    {
        var terrain = Terrain;
        Assert.InRange(terrain.Lakes.Count, 1, 2);
        foreach (var lake in terrain.Lakes)
        {
            Assert.Equal(GroundKind.Water, terrain.SurfaceAt(lake.Center.X, lake.Center.Z));
            // The bed at the centre must lie more than one unit under the surface.
            Assert.True(terrain.HeightAt(lake.Center.X, lake.Center.Z) < lake.WaterLevel - 1f, "the lake has no depth");
            Assert.True(terrain.TryGetWaterLevel(lake.Center.X, lake.Center.Z, out float level) && level == lake.WaterLevel);
            int sand = 0;
            for (int a = 0; a < 64; a++)
            {
                float angle = a * MathF.Tau / 64f;
                // Just past the shoreline the ground is dry and, most of the way round, sandy.
                float r = lake.ShoreRadius(angle) * 1.1f;
                float x = lake.Center.X + MathF.Cos(angle) * r, z = lake.Center.Z + MathF.Sin(angle) * r;
                Assert.True(terrain.HeightAt(x, z) > lake.WaterLevel, $"water spills past the shore at {angle:F2}");
                if (terrain.SurfaceAt(x, z) == GroundKind.Sand) sand++;
            }
            // At least 41 of the 64 directions must be sand, which leaves room for stretches with
            // another surface.
            Assert.True(sand > 40, $"only {sand} of 64 shore points are sand");
            var water = lake.BuildWaterMesh("water");
            MeshChecks.Valid(water.Mesh);
            Assert.True(water.Mesh.Colors!.All(c => c.A < 255), "water should be see-through");
        }
    }

    [Fact]
    public void The_horizon_ring_faces_the_middle_from_beyond_the_fog()
    {
        var ring = HorizonRing.Build(GeneratedWorld.DefaultSeed, 560f);
        MeshChecks.Valid(ring);
        var p = ring.Positions;
        var idx = ring.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var n = Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]);
            // The ring stands around the origin, so a corner's own position without its height
            // points away from the middle. At (500, y, 0) the face normal therefore needs a
            // negative X.
            var outward = new Vector3(p[idx[t]].X, 0f, p[idx[t]].Z);
            Assert.True(Vector3.Dot(n, outward) < 0f, $"horizon face {t / 3} faces away from the player");
        }
        Assert.All(p, v => Assert.InRange(new Vector2(v.X, v.Z).Length(), 450f, 600f));
    }

    /// <summary>
    /// Finds the weights of a, b and c at a point, working in the ground plane only: p.Y carries
    /// the world z, and corner heights are ignored. For a (0,0), b (1,0), c (0,1) and p (0.25,0.5)
    /// they are u 0.25, v 0.25, w 0.5. Returns false when p lies outside.
    /// </summary>
    private static bool Barycentric(Vector2 p, Vector3 a, Vector3 b, Vector3 c, out float u, out float v, out float w)
    {
        var v0 = new Vector2(b.X - a.X, b.Z - a.Z);
        var v1 = new Vector2(c.X - a.X, c.Z - a.Z);
        var v2 = new Vector2(p.X - a.X, p.Y - a.Z);
        // Twice the signed area seen from above. Dividing by it keeps the weights right for either
        // winding. At zero the weights become NaN or infinite, and the final test then returns
        // false.
        float d = v0.X * v1.Y - v1.X * v0.Y;
        v = (v2.X * v1.Y - v1.X * v2.Y) / d;
        w = (v0.X * v2.Y - v2.X * v0.Y) / d;
        u = 1f - v - w;
        // Slightly below zero, so that rounding doesn't leave a point on a shared edge outside
        // both triangles.
        const float e = -1e-5f;
        return u >= e && v >= e && w >= e;
    }
}
