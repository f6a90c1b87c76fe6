using System.Numerics;
using Cragmoor.World;

namespace Cragmoor.Tests.World;

public class PropPlacementTests
{
    private static GeneratedWorld World => TestWorld.Default;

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
            Assert.True(outside >= reach, $"{kind} at {p.Position} reaches {reach - outside:F2} m onto a track");
            var ground = terrain.SurfaceAt(p.Position.X, p.Position.Z);
            Assert.True(ground is not (GroundKind.Water or GroundKind.Sand or GroundKind.Track or GroundKind.Mud), $"{kind} at {p.Position} stands on {ground}");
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
            foreach (var corner in new[] { new Vector3(-2.2f, 0f, -3.4f), new Vector3(2.2f, 0f, -3.4f), new Vector3(2.2f, 0f, 3.4f), new Vector3(-2.2f, 0f, 3.4f) })
            {
                var p = Vector3.Transform(corner, m);
                Assert.Equal(GroundKind.Track, terrain.SurfaceAt(p.X, p.Z));
                // The wedge's low lip meets the ground instead of floating over it or hiding under it.
                Assert.True(MathF.Abs(p.Y - terrain.HeightAt(p.X, p.Z)) < 0.25f, $"ramp corner {corner} is {p.Y - terrain.HeightAt(p.X, p.Z):F2} m off the ground");
            }
            float nearest = checkpoints.Min(c => Vector3.Distance(c, ramp.Position));
            Assert.True(nearest >= 10f, $"ramp at {ramp.Position} is {nearest:F1} m from a checkpoint");
        }
    }

    [Fact]
    public void The_concrete_pad_lies_flush_on_its_levelled_yard()
    {
        var terrain = World.Terrain;
        var pad = Assert.Single(World.Layout.OfKind(PropKind.ConcretePad));
        Assert.True(pad.IsConcrete);
        var m = pad.Transform;
        for (float x = -7.5f; x <= 7.5f; x += 2.5f)
            for (float z = -11.5f; z <= 11.5f; z += 2.5f)
            {
                var p = Vector3.Transform(new Vector3(x, 0f, z), m);
                float gap = p.Y - terrain.HeightAt(p.X, p.Z);
                Assert.InRange(gap, -0.15f, 0.15f);
            }
        var concrete = World.Layout.Props.Where(p => p.IsConcrete).Select(p => p.Kind).ToHashSet();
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
                    Assert.True(c.Radius > 0f && (c.Shape == ColliderShape.Sphere || c.Height > 2f * c.Radius), $"{p.Kind} radius {c.Radius} height {c.Height}");
                    break;
                case ColliderShape.Convex:
                    Assert.True(c.Points!.Count >= 4, $"{p.Kind} hull of {c.Points.Count} points");
                    Assert.All(c.Points, q => Assert.True(float.IsFinite(q.X + q.Y + q.Z)));
                    break;
                default:
                    Assert.Fail($"{p.Kind} has no collider");
                    break;
            }
            // The collider and the drawn mesh are the same size, give or take.
            var mesh = World.Meshes.Get(p);
            var low = mesh.BoundsMin * p.Scale;
            var high = mesh.BoundsMax * p.Scale;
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
        int expected = World.Layout.Props.Sum(p => World.Meshes.Get(p).TriangleCount);
        Assert.Equal(expected, batches.Sum(b => b.Mesh.TriangleCount));
        foreach (var b in batches) MeshChecks.Valid(b.Mesh);
    }
}
