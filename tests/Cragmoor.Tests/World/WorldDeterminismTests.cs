/*
 * Checks that world generation depends on the seed alone: one test builds the default seed twice
 * and demands exact equality, the other demands that two seeds give clearly different terrain. The
 * first builds its own worlds, while the second only reads terrains cached by TestWorld, so it
 * must not modify them.
 */
using Cragmoor.World;

namespace Cragmoor.Tests.World;

public class WorldDeterminismTests
{
    [Fact]
    public void The_same_seed_builds_the_same_world_twice()
    {
        // Two worlds built from scratch, not one compared with itself.
        var a = GeneratedWorld.Create(GeneratedWorld.DefaultSeed, new PropMeshes());
        var b = GeneratedWorld.Create(GeneratedWorld.DefaultSeed, new PropMeshes());

        Assert.True(a.Terrain.Heights.SequenceEqual(b.Terrain.Heights), "heights differ");
        var chunksA = a.Terrain.BuildChunks();
        var chunksB = b.Terrain.BuildChunks();
        // Equal counts come first, so the loop can index both lists and no extra chunk in b goes
        // unnoticed.
        Assert.Equal(chunksA.Count, chunksB.Count);
        for (int i = 0; i < chunksA.Count; i++)
        {
            Assert.Equal(chunksA[i].Origin, chunksB[i].Origin);
            Assert.Equal(chunksA[i].Mesh.Positions, chunksB[i].Mesh.Positions);
            Assert.Equal(chunksA[i].Mesh.Normals, chunksB[i].Mesh.Normals);
            Assert.Equal(chunksA[i].Mesh.Colors, chunksB[i].Mesh.Colors);
            Assert.Equal(chunksA[i].Mesh.Indices, chunksB[i].Mesh.Indices);
        }
        // Steps of 7 from -600 end at 597, giving 172 samples per axis, compared without
        // tolerance.
        for (float z = -600f; z <= 600f; z += 7f)
            for (float x = -600f; x <= 600f; x += 7f)
                Assert.Equal(a.Terrain.SurfaceAt(x, z), b.Terrain.SurfaceAt(x, z));

        // Tuples compare by value and in sequence, so a changed order fails too.
        Assert.Equal(a.Terrain.Tracks.Select(t => (t.Name, t.Length)), b.Terrain.Tracks.Select(t => (t.Name, t.Length)));
        Assert.Equal(a.Terrain.Lakes.Select(l => (l.Center, l.Radius)), b.Terrain.Lakes.Select(l => (l.Center, l.Radius)));
        Assert.Equal(a.Layout.Props.Select(p => (p.Kind, p.Variant, p.Position, p.YawDegrees, p.Scale)),
            b.Layout.Props.Select(p => (p.Kind, p.Variant, p.Position, p.YawDegrees, p.Scale)));
        Assert.Equal(a.Routes.Courses.Select(c => (c.Start, c.Finish, c.Length)), b.Routes.Courses.Select(c => (c.Start, c.Finish, c.Length)));
    }

    [Fact]
    public void Different_seeds_make_different_moors()
    {
        var a = TestWorld.TerrainFor(GeneratedWorld.DefaultSeed);
        var b = TestWorld.TerrainFor(42);
        int differing = 0;
        // Differences of 0.5 or less don't count, so tiny variations can't pass for a different
        // moor.
        for (int i = 0; i < a.Heights.Length; i++)
            if (MathF.Abs(a.Heights[i] - b.Heights[i]) > 0.5f) differing++;
        // More than half the heights must differ, so a local change isn't enough.
        Assert.True(differing > a.Heights.Length / 2, $"only {differing} of {a.Heights.Length} heights differ");
        Assert.NotEqual(a.Tracks[0].Sample(0), b.Tracks[0].Sample(0));
    }
}
