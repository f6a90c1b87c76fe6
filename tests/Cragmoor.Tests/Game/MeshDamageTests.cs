/*
 * Checks how a car's mesh is dented by impacts and how its collider is rebuilt afterwards. Build
 * makes a small car whose five vertices lie at known distances from the world origin, Impact makes
 * a contact at that origin, and Car.Hit passes it to the damage script. The tests then compare
 * vertex positions with those saved before the hit. Some tests call OnMeshForce directly, which
 * skips the choice of force from speed, normal and tag.
 */
using System.Numerics;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Scenes;
using Cragmoor.Vehicle;

namespace Cragmoor.Tests.Game;

public class MeshDamageTests
{
    private sealed class Car : IDisposable
    {
        public GameHost Host = null!;
        public MeshDamage Damage = null!;
        public MeshView Body = null!;
        public MeshView Hidden = null!;
        public Vector3[] Original = null!;

        /// <summary>
        /// Reads the view's mesh on every call, because the damage script gives the view its own
        /// copy of the mesh.
        /// </summary>
        public Vector3 Moved(int vertex) => Body.Mesh!.Positions[vertex] - Original[vertex];

        /// <summary>
        /// Calls the collision callback directly, so the contact's speed and normal are exactly
        /// those the test chose.
        /// </summary>
        public void Hit(Contact c) => ((Script)Damage).OnCollisionStarted(c);

        public void Dispose() => Host.Dispose();
    }

    // Vertices along +x from the contact point at the origin, plus one off to the side.
    private static readonly Vector3[] Points =
    {
        new(0.25f, 0, 0), new(0.49f, 0, 0), new(0.5f, 0, 0), new(2f, 0, 0), new(0, 0.3f, 0),
    };

    /// <summary>
    /// Builds the car, starts the host and runs one frame before the starting positions are saved.
    /// The collider callback runs last in the collider's setup, so a test can set its material and
    /// offset.
    /// </summary>
    private static Car Build(float dirManipulator = 0f, Action<MeshCollider>? collider = null)
    {
        var car = new Car();
        var catalog = new SceneCatalog().Add("Garage", scene =>
        {
            var root = scene.Create("car");
            root.Position = new Vector3(1.5f, 0, 0);
            var body = scene.Create("body", root);
            // Cancels the root's offset, so the body's vertices have the same coordinates in the
            // mesh and in the world, while the car's origin stays 1.5 away from the contact.
            body.LocalPosition = new Vector3(-1.5f, 0, 0);
            var mesh = new MeshData("panel", (Vector3[])Points.Clone(), new[] { 0, 1, 2, 2, 3, 4 });
            car.Body = body.Add<MeshView>(v => v.Mesh = mesh);
            var hidden = scene.Create("hidden", root);
            car.Hidden = hidden.Add<MeshView>(v => v.Mesh = new MeshData("spare", (Vector3[])Points.Clone(), new[] { 0, 1, 2 }));
            hidden.SetSwitchedOn(false);
            root.Add<MeshCollider>(c =>
            {
                c.Mesh = mesh;
                collider?.Invoke(c);
            });
            car.Damage = root.Add<MeshDamage>(d => d.impactDirManipulator = dirManipulator);
        });
        car.Host = Hosts.Test(catalog);
        car.Host.Start();
        car.Host.RunFrame(1 / 60f);
        // A copy is needed: positions changed in place would otherwise move the baseline too, and
        // Moved would return zero.
        car.Original = (Vector3[])car.Body.Mesh!.Positions.Clone();
        return car;
    }

    /// <summary>
    /// The tag is written onto the other object, replacing any it had; without an object the tag
    /// argument is ignored.
    /// </summary>
    private static Contact Impact(Vector3 relativeVelocity, Vector3 normal, string otherTag = "Untagged", SceneObject? other = null)
    {
        var c = new Contact { RelativeVelocity = relativeVelocity, PointCount = 1 };
        c.Points[0] = Vector3.Zero;
        c.Normals[0] = normal;
        c.Other = other!;
        if (other is not null) other.Tag = otherTag;
        return c;
    }

    /// <summary>
    /// Force is the damped speed divided by 50: 50 gives 1, 25 gives 0.5, and a vertical 100,
    /// counted as 10, gives 0.2.
    /// </summary>
    [Theory]
    // damped speed, normal toward the car's origin (+x) => force; vertex 0 sits at 0.25 (fall 0.25)
    [InlineData(50f, 0f, 1f, 0.75f)]
    [InlineData(0f, 100f, 0.2f, 0.15f)]   // vertical 100 counts as 10
    [InlineData(25f, 0f, 0.5f, 0.375f)]
    public void Force_follows_the_damped_impact_speed_and_falls_off_with_squared_distance(float vx, float vy, float force, float expectedMove)
    {
        using var car = Build();
        var other = car.Host.Scenes.Active.Create("wall");
        car.Hit(Impact(new Vector3(vx, vy, 0), Vector3.UnitX, other: other));
        Assert.Equal(expectedMove, car.Moved(0).Length(), 4);
        // The falloff is 1 minus squared distance over squared radius, with a radius of 0.5. At
        // 0.25 that is 1 - 0.0625 / 0.25 = 0.75; at 0.49 it is 1 - 0.2401 / 0.25 = 0.0396; at 0.5
        // it reaches zero.
        Assert.Equal(force * (1f - 0.49f * 0.49f / 0.25f), car.Moved(1).Length(), 4);
        Assert.Equal(Vector3.Zero, car.Moved(2));   // exactly on the radius stays
        Assert.Equal(Vector3.Zero, car.Moved(3));
        Assert.Contains("Collision Entered", car.Host.Log.Drain());
        Assert.True(car.Body.Mesh!.Version > 0);
    }

    /// <summary>
    /// The car's origin lies along +x from the contact, so a normal along z has no share in that
    /// direction and the force is zero even at speed 80.
    /// </summary>
    [Fact]
    public void A_normal_across_the_line_to_the_origin_moves_nothing_but_still_rebuilds_the_collider()
    {
        using var car = Build();
        var before = car.Damage.Owner.Get<MeshCollider>();
        car.Hit(Impact(new Vector3(80, 0, 0), Vector3.UnitZ, other: car.Host.Scenes.Active.Create("post")));
        Assert.All(Enumerable.Range(0, Points.Length), i => Assert.Equal(Vector3.Zero, car.Moved(i)));
        var after = car.Damage.Owner.Get<MeshCollider>();
        Assert.NotNull(after);
        Assert.NotSame(before, after);
        Assert.Single(car.Damage.Owner.Attachments.OfType<MeshCollider>());
    }

    /// <summary>
    /// Speed and normal are ones that would dent the car against another object, so the "Concrete"
    /// tag alone makes the difference.
    /// </summary>
    [Fact]
    public void Concrete_never_dents_and_keeps_the_collider()
    {
        using var car = Build();
        var before = car.Damage.Owner.Get<MeshCollider>();
        car.Hit(Impact(new Vector3(80, 0, 0), Vector3.UnitX, "Concrete", car.Host.Scenes.Active.Create("barrier")));
        Assert.All(Enumerable.Range(0, Points.Length), i => Assert.Equal(Vector3.Zero, car.Moved(i)));
        Assert.Same(before, car.Damage.Owner.Get<MeshCollider>());
        Assert.DoesNotContain("Collision Entered", car.Host.Log.Drain());
    }

    /// <summary>
    /// Vertex 4 is used because the two directions are at right angles there. It lies 0.3 from the
    /// contact, inside the radius, so its push is not zero and can be normalised.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void The_push_points_from_the_contact_or_horizontally_toward_the_origin(float manipulator)
    {
        using var car = Build(manipulator);
        car.Damage.OnMeshForce(Vector3.Zero, 1f);
        var push = Vector3.Normalize(car.Moved(4));
        // Vertex 4 is at (0, 0.3, 0): away from the contact is +y; toward the car's origin (1.5, 0, 0) horizontally is +x.
        var expected = manipulator == 0f ? Vector3.UnitY : Vector3.UnitX;
        Assert.True(Vector3.Distance(expected, push) < 1e-4f, $"push {push}");
        Assert.Equal(Vector3.Zero, car.Hidden.Mesh!.Positions[0] - Points[0]);
    }

    [Fact]
    public void Each_car_dents_its_own_copy_of_a_shared_mesh()
    {
        var shared = new MeshData("shared", (Vector3[])Points.Clone(), new[] { 0, 1, 2 });
        MeshView? a = null, b = null;
        var catalog = new SceneCatalog().Add("Two", scene =>
        {
            var one = scene.Create("one");
            a = one.Add<MeshView>(v => v.Mesh = shared);
            one.Add<MeshDamage>();
            b = scene.Create("two").Add<MeshView>(v => v.Mesh = shared);
        });
        using var host = Hosts.Test(catalog);
        host.Start();
        host.RunFrame(1 / 60f);
        var damage = host.Scenes.Find<MeshDamage>()!;
        damage.OnMeshForce(new Vector4(0, 0, 0, 1));
        damage.OnMeshForce(Vector3.Zero, 0.5f);
        // The car started without a collider and was dented twice, yet has exactly one: a dent
        // adds a collider where there is none and replaces the one before.
        Assert.Single(damage.Owner.Attachments.OfType<MeshCollider>());
        Assert.NotSame(shared, a!.Mesh);
        Assert.Equal(Points[0], shared.Positions[0]);
        Assert.NotEqual(Points[0], a.Mesh!.Positions[0]);
        Assert.Same(shared, b!.Mesh);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_rebuilt_collider_keeps_the_material_and_place_of_the_first(bool byCollision)
    {
        using var car = Build(collider: c =>
        {
            c.Friction = 0.5f;
            c.Restitution = 0.2f;
            c.Surface = SurfaceKind.Rock;
            c.Offset = new Vector3(0f, 0.1f, 0f);
        });
        // Two dents are needed: the second rebuild starts from a collider that was itself rebuilt,
        // so a setting lost in the first round would show here.
        for (int dent = 0; dent < 2; dent++)
        {
            if (byCollision) car.Hit(Impact(new Vector3(50, 0, 0), Vector3.UnitX, other: car.Host.Scenes.Active.Create("wall")));
            else car.Damage.OnMeshForce(Vector3.Zero, 0.5f);
            car.Host.RunFrame(1 / 60f);
        }
        var rebuilt = Assert.Single(car.Damage.Owner.Attachments.OfType<MeshCollider>());
        Assert.Equal((0.5f, 0.2f, SurfaceKind.Rock, new Vector3(0f, 0.1f, 0f)), (rebuilt.Friction, rebuilt.Restitution, rebuilt.Surface, rebuilt.Offset));
        // What the body slides with, not only what the collider says.
        Assert.Equal(0.5f, rebuilt.Body!.Jitter.Friction);
    }
}
