/*
 * Checks where props stand, what shape they collide with and how they are drawn, using the world
 * shared through TestWorld.Default. Placement tests carry a prop's footprint or local points into
 * the world and ask the terrain what lies there. Mesh tests work on the triangles, with
 * MeshChecks.Valid for the basic rules. The prop's collision, its mesh and its transform are
 * separate data, so several tests exist to show that they agree.
 */
using System.Numerics;
using Cragmoor.World;

namespace Cragmoor.Tests.World;

public class PropPlacementTests
{
    private static GeneratedWorld World => TestWorld.Default;

    /// <summary>
    /// Gives one test run per kind, so a failure names the kind and does not hide the others.
    /// </summary>
    public static readonly TheoryData<PropKind> KeptOffTracks = new() { PropKind.Rock, PropKind.Boulder, PropKind.PineTree, PropKind.BroadleafTree };

    [Theory]
    [MemberData(nameof(KeptOffTracks))]
    public void Trees_and_stones_stay_off_tracks_and_out_of_the_water(PropKind kind)
    {
        var terrain = World.Terrain;
        var props = World.Layout.OfKind(kind).ToList();
        Assert.NotEmpty(props);
        foreach (var p in props)
        {
            float reach = p.Collision.FootprintRadius();
            float outside = terrain.DistanceOutsideTracks(p.Position.X, p.Position.Z, 100f);
            // The footprint counts as a circle round the prop's position. With a radius of 1.5 m
            // and a centre 1.2 m outside the track, it fails by 0.3 m.
            Assert.True(outside >= reach, $"{kind} at {p.Position} reaches {reach - outside:F2} m onto a track");
            var ground = terrain.SurfaceAt(p.Position.X, p.Position.Z);
            Assert.True(ground is not (GroundKind.Water or GroundKind.Sand or GroundKind.Track or GroundKind.Mud), $"{kind} at {p.Position} stands on {ground}");
            // The ground kind and the water level are separate lookups, so both have to agree that
            // the spot is dry.
            Assert.False(terrain.TryGetWaterLevel(p.Position.X, p.Position.Z, out _), $"{kind} at {p.Position} is under water");
        }
    }

    [Fact]
    public void Ramps_sit_on_tracks_clear_of_checkpoints()
    {
        var terrain = World.Terrain;
        var ramps = World.Layout.OfKind(PropKind.Ramp).ToList();
        Assert.InRange(ramps.Count, 6, 10);
        var checkpoints = World.Routes.Courses.SelectMany(c => c.Checkpoints.Append(c.Start).Append(c.Finish)).Select(p => p.Position).ToList();
        foreach (var ramp in ramps)
        {
            var m = ramp.Transform;
            // The corners are drawn in by 5 cm at the sides and 10 cm at the ends, so a ramp that
            // just reaches the track edge is not failed by rounding.
            float x = PropMeshes.RampWidth * 0.5f - 0.05f, z = PropMeshes.RampFootprint * 0.5f - 0.1f;
            foreach (var corner in new[] { new Vector3(-x, 0f, -z), new Vector3(x, 0f, -z), new Vector3(x, 0f, z), new Vector3(-x, 0f, z) })
            {
                // Local height 0 is the foot of the ramp, so the transformed corner should land on
                // the ground, whatever the tilt of the ramp.
                var p = Vector3.Transform(corner, m);
                Assert.Equal(GroundKind.Track, terrain.SurfaceAt(p.X, p.Z));
                // The wedge's low lip meets the ground instead of floating over it or hiding under it.
                Assert.True(MathF.Abs(p.Y - terrain.HeightAt(p.X, p.Z)) < 0.25f, $"ramp corner {corner} is {p.Y - terrain.HeightAt(p.X, p.Z):F2} m off the ground");
            }
            float nearest = checkpoints.Min(c => Vector3.Distance(c, ramp.Position));
            Assert.True(nearest >= 10f, $"ramp at {ramp.Position} is {nearest:F1} m from a checkpoint");
            // A vehicle keeping to the middle of the track passes it without putting a wheel on it.
            Assert.True(terrain.NearestTrack(ramp.Position.X, ramp.Position.Z, 10f, out var hit));
            // Lateral is signed, so Abs treats both sides of the track alike. A ramp 3 m wide with
            // its middle 4 m off the centre-line leaves 2.5 m. The 0.1 m is slack on the limit the
            // layout itself uses.
            Assert.True(MathF.Abs(hit.Lateral) - PropMeshes.RampWidth * 0.5f >= WorldLayout.RampClearOfCentre - 0.1f,
                $"ramp at {ramp.Position} reaches within {MathF.Abs(hit.Lateral) - PropMeshes.RampWidth * 0.5f:F2} m of the centre-line");
        }
    }

    [Fact]
    public void A_ramp_met_from_either_end_is_a_slope_never_a_wall()
    {
        // The test works in the mesh's own space and needs no world; there Z is the driving
        // direction and height 0 the ground line.
        var mesh = new PropMeshes().Get(PropKind.Ramp);
        var p = mesh.Positions;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = p[idx[t]];
            var b = p[idx[t + 1]];
            var c = p[idx[t + 2]];
            // At unit length, the size of n.Y is 1 for a flat face and 0 for an upright one. Only
            // sizes are compared, so the winding of the triangle does not matter.
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            float top = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
            // Faces turned along the driving direction: only the buried skirt may stand upright.
            if (MathF.Abs(n.Z) > 0.5f && top > 0.05f)
                Assert.True(MathF.Abs(n.Y) >= MathF.Cos(20f * MathF.PI / 180f), $"a face up to {top:F2} m rises {MathF.Acos(MathF.Abs(n.Y)) * 180f / MathF.PI:F0} degrees");
        }
    }

    [Fact]
    public void The_concrete_pad_lies_flush_on_its_levelled_yard()
    {
        var terrain = World.Terrain;
        var pad = Assert.Single(World.Layout.OfKind(PropKind.ConcretePad));
        Assert.True(pad.IsConcrete);
        var m = pad.Transform;
        // Samples the pad every 2.5 m in its own space, 7 across by 10 along. The last row along
        // is at z = 11, as the next step would pass 11.5.
        for (float x = -7.5f; x <= 7.5f; x += 2.5f)
            for (float z = -11.5f; z <= 11.5f; z += 2.5f)
            {
                var p = Vector3.Transform(new Vector3(x, 0f, z), m);
                // A positive gap means the pad floats, a negative one that the ground comes up
                // through it.
                float gap = p.Y - terrain.HeightAt(p.X, p.Z);
                Assert.InRange(gap, -0.15f, 0.15f);
            }
        var concrete = World.Layout.Props.Where(p => p.IsConcrete).Select(p => p.Kind).ToHashSet();
        // The first set must lie within the second. With the count of 3 below, this makes the
        // concrete kinds exactly these three; a new concrete kind has to be added here.
        Assert.Superset(new HashSet<PropKind> { PropKind.ConcretePad, PropKind.ConcreteBarrier, PropKind.ConcreteBlock }, concrete);
        Assert.Equal(3, concrete.Count);
    }

    [Fact]
    public void Every_prop_that_can_be_hit_describes_a_sound_collider()
    {
        foreach (var p in World.Layout.Props)
        {
            var c = p.Collision;
            switch (c.Shape)
            {
                case ColliderShape.Box:
                    Assert.True(c.Size.X > 0f && c.Size.Y > 0f && c.Size.Z > 0f, $"{p.Kind} box {c.Size}");
                    break;
                case ColliderShape.Sphere:
                case ColliderShape.Capsule:
                    // Sphere and capsule share the radius check. A capsule must also be taller
                    // than its two round ends together, or no straight part is left between them.
                    Assert.True(c.Radius > 0f && (c.Shape == ColliderShape.Sphere || c.Height > 2f * c.Radius), $"{p.Kind} radius {c.Radius} height {c.Height}");
                    break;
                case ColliderShape.Convex:
                    // Four points are the fewest that can enclose a volume.
                    Assert.True(c.Points!.Count >= 4, $"{p.Kind} hull of {c.Points.Count} points");
                    // One sum tests all three coordinates, because a NaN or an infinity in any of
                    // them carries through to it.
                    Assert.All(c.Points, q => Assert.True(float.IsFinite(q.X + q.Y + q.Z)));
                    break;
                // A prop without a collision shape ends up here, so everything in the layout must
                // be solid.
                default:
                    Assert.Fail($"{p.Kind} has no collider");
                    break;
            }
            // The collider and the drawn mesh are the same size, give or take.
            var mesh = World.Meshes.Get(p);
            var low = mesh.BoundsMin * p.Scale;
            var high = mesh.BoundsMax * p.Scale;
            // Measures from the prop's origin to the farthest corner of the mesh's box, seen from
            // above, since a mesh need not be centred. Bounds of -1 to 1.5 in X and -2 to 1 in Z
            // give (1.5, 2), a reach of 2.5 m. Only a collider that is too wide fails.
            float meshReach = new Vector2(MathF.Max(-low.X, high.X), MathF.Max(-low.Z, high.Z)).Length();
            Assert.True(c.FootprintRadius() <= meshReach + 0.3f, $"{p.Kind} collider reaches {c.FootprintRadius():F2} m, its mesh {meshReach:F2} m");
        }
    }

    public static readonly TheoryData<PropKind, int> TriangleBudgets = new()
    {
        { PropKind.Rock, 150 }, { PropKind.Boulder, 150 }, { PropKind.PineTree, 200 }, { PropKind.BroadleafTree, 200 },
        { PropKind.FenceSection, 60 }, { PropKind.Ramp, 60 }, { PropKind.LogPile, 200 }, { PropKind.ConcreteBarrier, 60 },
    };

    [Theory]
    [MemberData(nameof(TriangleBudgets))]
    public void Prop_meshes_stay_small(PropKind kind, int budget)
    {
        var meshes = World.Meshes;
        // The budget holds for each variant by itself, not for their sum.
        for (int v = 0; v < meshes.VariantCount(kind); v++)
        {
            var mesh = meshes.Get(kind, v);
            MeshChecks.Valid(mesh);
            Assert.InRange(mesh.TriangleCount, 8, budget);
        }
    }

    [Fact]
    public void Batches_carry_every_prop_triangle()
    {
        var batches = PropBatcher.Build(World.Layout, World.Meshes, World.Terrain, "Props");
        // Counts a mesh once for every prop that uses it, so a prop left out of the batches or
        // added twice changes the total.
        int expected = World.Layout.Props.Sum(p => World.Meshes.Get(p).TriangleCount);
        Assert.Equal(expected, batches.Sum(b => b.Mesh.TriangleCount));
        // Merging many props can outgrow a mesh, so Valid's default vertex limit matters here.
        foreach (var b in batches) MeshChecks.Valid(b.Mesh);
    }
}
