/*
 * Drops bodies of different shapes and checks that they settle at the right height, fall asleep
 * and carry their scene object along. Drop builds the body for a named shape, and the test
 * supplies box or mesh ground beneath it. A second test puts a box on a tilted slab and compares
 * holding with sliding.
 */
using System.Numerics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;
using static Cragmoor.Tests.Physics.PhysicsWorld;

namespace Cragmoor.Tests.Physics;

public class RestingTests
{
    public enum Ground { Box, Mesh }

    /// <summary>
    /// The shape name is also the object's name. A name without a case below would give a body with
    /// no collider, which falls through the ground.
    /// </summary>
    private static SceneObject Drop(Scene scene, string shape)
    {
        var o = scene.Create(shape);
        // Inside a terrain triangle: a sphere landing right on a triangle edge can get a sideways kick.
        o.LocalPosition = new Vector3(0.6f, 3f, -1.4f);
        o.Add<RigidBody>();
        switch (shape)
        {
            case "box": o.Add<BoxCollider>(); break;
            case "sphere": o.Add<SphereCollider>(); break;
            case "lying capsule":
                // A quarter turn about z lays the capsule's long axis flat, so it rests at its
                // radius of 0.25, not at half its height.
                o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                o.Add<CapsuleCollider>(c => { c.Radius = 0.25f; c.Height = 2f; });
                break;
            case "convex cube":
                o.Add<ConvexCollider>(c => c.Points = Cube(1f).Positions);
                break;
            case "mesh hull": o.Add<MeshCollider>(c => c.Mesh = Cube(1f)); break;
            case "box scaled 2":
                o.LocalScale = new Vector3(2f);
                o.Add<BoxCollider>();
                break;
            case "box with a low centre of mass":
                // Moves the balance point but not the object's origin, so the expected resting
                // height stays 0.5.
                o.Get<RigidBody>()!.CenterOfMass = new Vector3(0.1f, -0.4f, 0f);
                o.Add<BoxCollider>();
                break;
            // The child's box is raised by half its edge, which puts its underside level with the
            // parent's origin: the parent rests at 0.
            case "box on a child": scene.Create("part", o).Add<BoxCollider>(c => c.Offset = new Vector3(0f, 0.5f, 0f)); break;
        }
        return o;
    }

    [Theory]
    [InlineData("box", Ground.Box, 0.5f)]
    [InlineData("sphere", Ground.Mesh, 0.5f)]
    [InlineData("lying capsule", Ground.Box, 0.25f)]
    [InlineData("convex cube", Ground.Mesh, 0.5f)]
    [InlineData("mesh hull", Ground.Box, 0.5f)]
    [InlineData("box scaled 2", Ground.Mesh, 1f)]
    [InlineData("box with a low centre of mass", Ground.Mesh, 0.5f)]
    [InlineData("box on a child", Ground.Box, 0f)]
    public void A_dropped_body_comes_to_rest_on_the_ground_and_its_object_follows(string shape, Ground ground, float restingY)
    {
        SceneObject? body = null;
        using var game = Start(scene =>
        {
            if (ground == Ground.Box) Floor(scene);
            else scene.Create("terrain").Add<MeshCollider>(c => c.Mesh = Grid(20, 2f));
            body = Drop(scene, shape);
        });

        game.Frames(240);

        // Jitter lets shapes sink up to a centimetre before pushing back.
        Near(restingY, body!.Position.Y, 0.03f, $"{shape} height");
        // The x and z checks catch a body that rolled or was kicked away but still rests at the
        // right height.
        Near(0.6f, body.Position.X, 0.05f, "x");
        Near(-1.4f, body.Position.Z, 0.05f, "z");
        Assert.True(body.Get<RigidBody>()!.IsSleeping, "a body at rest goes to sleep");
        // Draining the log makes any message other than the scene start fail the test.
        Assert.DoesNotContain(game.Host.Log.Drain(), l => !l.StartsWith("scene started"));
    }

    [Theory]
    [InlineData(1.0f, false)]
    [InlineData(0.0f, true)]
    public void A_box_on_a_20_degree_slope_holds_with_friction_and_slides_without(float friction, bool slides)
    {
        // Holding takes a friction of at least tan 20°, about 0.36, so 1 holds and 0 slides.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20f * MathF.PI / 180f);
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        SceneObject? box = null;
        using var game = Start(scene =>
        {
            var slope = scene.Create("slope");
            slope.LocalRotation = tilt;
            // Lowering the slab by half its thickness along its own normal puts its top face
            // through the origin. The box centre at 0.51 then leaves a 1 cm gap.
            slope.LocalPosition = -up * 0.5f;
            slope.Add<BoxCollider>(c => { c.Size = new Vector3(30f, 1f, 30f); c.Friction = friction; });
            box = Box(scene, "box", up * 0.51f);
            box.LocalRotation = tilt;
            // Both colliders get the same value, so the pair comes out as 1 or 0 whether the two
            // are combined by minimum, mean or product.
            box.Get<BoxCollider>()!.Friction = friction;
        });
        var start = up * 0.51f;

        game.Frames(180);

        float moved = Vector3.Distance(start, box!.Position);
        if (slides) Assert.True(moved > 2f, $"a frictionless box slides down, moved {moved} m");
        else Assert.True(moved < 0.05f, $"the box held on the slope, but moved {moved} m");
    }
}
