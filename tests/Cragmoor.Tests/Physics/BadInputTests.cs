/*
 * Feeds unusable collider sizes, points, meshes, scales and masses to the physics engine and
 * checks that the game keeps running. A case name from Cases goes through the theory into Build,
 * which sets up the broken object inside the scene builder. After some frames the log must name
 * that object, its body must still exist and positions must be finite.
 */
using System.Numerics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;
using static Cragmoor.Tests.Physics.PhysicsWorld;

namespace Cragmoor.Tests.Physics;

public class BadInputTests
{
    /// <summary>
    /// These names must match the labels in Build; one without a label would add a body and no
    /// collider, and so test nothing useful.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "zero box", "negative box", "NaN sphere", "flat capsule", "two points", "flat points", "no mesh", "flat mesh hull",
        "NaN terrain vertex", "bad terrain index", "zero scale", "NaN mass",
    };

    private static void Build(SceneObject o, string bad)
    {
        var rb = o.Add<RigidBody>();
        switch (bad)
        {
            case "zero box": o.Add<BoxCollider>(c => c.Size = Vector3.Zero); break;
            case "negative box": o.Add<BoxCollider>(c => c.Size = new Vector3(-1f, 1f, 1f)); break;
            case "NaN sphere": o.Add<SphereCollider>(c => c.Radius = float.NaN); break;
            case "flat capsule": o.Add<CapsuleCollider>(c => { c.Radius = 0f; c.Height = 0f; }); break;
            case "two points": o.Add<ConvexCollider>(c => c.Points = new[] { Vector3.Zero, Vector3.One }); break;
            case "flat points": o.Add<ConvexCollider>(c => c.Points = Grid(3, 1f).Positions); break;
            case "no mesh": o.Add<MeshCollider>(); break;
            case "flat mesh hull": o.Add<MeshCollider>(c => c.Mesh = Grid(3, 1f)); break;
            case "NaN terrain vertex":
            case "bad terrain index":
                // Without a rigid body the mesh serves as static terrain, so these two cases
                // exercise the triangle path and not the hull path.
                o.Remove(rb);
                var grid = Grid(3, 1f);
                // Grid(3) has 16 vertices and 54 indices, so both slots exist, while index 999
                // points far outside the vertex array.
                if (bad == "NaN terrain vertex") grid.Positions[5] = new Vector3(float.NaN, 0f, 0f);
                else grid.Indices[7] = 999;
                o.Add<MeshCollider>(c => c.Mesh = grid);
                break;
            case "zero scale": o.LocalScale = Vector3.Zero; o.Add<BoxCollider>(); break;
            case "NaN mass": rb.Mass = float.NaN; o.Add<BoxCollider>(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_geometry_is_logged_and_falls_back_without_stopping_the_game(string bad)
    {
        using var game = Start(scene =>
        {
            Floor(scene);
            var o = scene.Create("thing");
            o.LocalPosition = new Vector3(0f, 2f, 0f);
            Build(o, bad);
        });

        game.Frames(30);

        Assert.Contains(game.Host.Log.Drain(), l => l.Contains("'thing'"));
        // The floor and the broken object: bad geometry must not cost the object its body.
        Assert.Equal(2, game.Host.Physics.BodyCount);
        foreach (var o in game.Host.Scenes.Active.Roots) Assert.True(float.IsFinite(o.Position.Y), $"{o.Name} has a finite pose");
    }
}
