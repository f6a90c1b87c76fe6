using System.Numerics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Scenes;
using Cragmoor.Tests.Platform;

namespace Cragmoor.Tests.Physics;

/// <summary>Builders for small physics scenes on a headless host with a virtual clock.</summary>
internal static class PhysicsWorld
{
    /// <summary>A host running one scene built by the test; one frame is one physics step.</summary>
    public static EngineFixture Start(Action<Scene> build) => new(new SceneCatalog().Add("Test", build).Add("Empty", _ => { }));

    /// <summary>Static 40 m square floor whose top is at y = 0.</summary>
    public static SceneObject Floor(Scene scene, string name = "ground")
    {
        var ground = scene.Create(name);
        ground.LocalPosition = new Vector3(0f, -0.5f, 0f);
        ground.Add<BoxCollider>(c => c.Size = new Vector3(40f, 1f, 40f));
        return ground;
    }

    public static SceneObject Box(Scene scene, string name, Vector3 position, float size = 1f, float mass = 1f)
    {
        var box = scene.Create(name);
        box.LocalPosition = position;
        box.Add<RigidBody>(b => b.Mass = mass);
        box.Add<BoxCollider>(c => c.Size = new Vector3(size));
        return box;
    }

    /// <summary>A flat grid of cells × cells squares of cellSize metres at height y, centred on the origin, two triangles a square.</summary>
    public static MeshData Grid(int cells, float cellSize, float y = 0f)
    {
        int n = cells + 1;
        var positions = new Vector3[n * n];
        float half = cells * cellSize * 0.5f;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                positions[z * n + x] = new Vector3(x * cellSize - half, y, z * cellSize - half);
        var indices = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                // Clockwise seen from above: front faces up in our left-handed world.
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = b; indices[k++] = c; indices[k++] = d;
            }
        return new MeshData("grid", positions, indices);
    }

    /// <summary>A closed cube mesh of the given edge, centred on the origin.</summary>
    public static MeshData Cube(float edge)
    {
        float h = edge * 0.5f;
        var p = new Vector3[8];
        for (int i = 0; i < 8; i++) p[i] = new Vector3((i & 1) == 0 ? -h : h, (i & 2) == 0 ? -h : h, (i & 4) == 0 ? -h : h);
        int[] faces = { 0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5 };
        return new MeshData("cube", p, faces);
    }

    public static void Near(float expected, float actual, float tolerance, string what)
    {
        if (!(MathF.Abs(expected - actual) <= tolerance))
            Assert.Fail($"{what}: expected {expected} ± {tolerance}, got {actual}");
    }
}
