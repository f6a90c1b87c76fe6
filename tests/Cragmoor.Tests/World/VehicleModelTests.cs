/*
 * Checks the six generated vehicle designs: their meshes, the child order that other code indexes
 * by constant, their handling figures, and the scene tree that the assembler makes from a design.
 * The theories take a vehicle number from 1 to 6 and look it up in one lazily built list shared by
 * the tests, so a test must only read from it. The test that dents a mesh builds two vehicles of
 * its own for that reason. The assembler test is the one that runs an engine, because it inspects
 * live scene objects rather than design data.
 */
using System.Numerics;
using Cragmoor.Fleet;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Scenes;
using Cragmoor.Tests.Platform;

namespace Cragmoor.Tests.World;

public class VehicleModelTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each case; an instance field
    /// would rebuild all the vehicles every time.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<VehicleDesign>> Designs = new(VehicleModels.BuildAll);

    public static readonly TheoryData<int> Numbers = new() { 1, 2, 3, 4, 5, 6 };

    /// <summary>
    /// Vehicle numbers start at 1 and the list at 0, so vehicle 4 is read from index 3.
    /// </summary>
    private static VehicleDesign Design(int number) => Designs.Value[number - 1];

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Bodies_are_dense_closed_and_face_outward(int number)
    {
        var body = Design(number).Body;
        MeshChecks.Valid(body);
        Assert.InRange(body.VertexCount, 2000, 6000);
        MeshChecks.Closed(body);
        // The limit rejects a negative volume as well as a tiny one.
        Assert.True(MeshChecks.Volume(body) > 1f, $"{body.Name} encloses {MeshChecks.Volume(body):F2} m3: inside out?");
        // The underside is the origin plane: the body sits at ground-clearance height.
        Assert.InRange(body.BoundsMin.Y, -0.01f, 0.05f);
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Wheels_are_tyres_round_the_x_axle_at_their_mounts(int number)
    {
        var design = Design(number);
        var wheel = design.Wheel;
        var h = design.Handling;
        MeshChecks.Valid(wheel);
        Assert.InRange(wheel.TriangleCount, 300, 600);
        // Neighbouring triangles have to share vertices: 500 triangles may use fewer than 700,
        // where unshared corners would need 1500.
        Assert.True(wheel.VertexCount < 1.4f * wheel.TriangleCount, $"{wheel.VertexCount} vertices for {wheel.TriangleCount} triangles: share more");
        // Rolling radius: the furthest the tread reaches from the axle is the radius the physics uses.
        float reach = wheel.Positions.Max(p => new Vector2(p.Y, p.Z).Length());
        // Half a percent either way: a physics radius of 0.4 accepts a reach from 0.398 to 0.402.
        Assert.InRange(reach, h.WheelRadius * 0.995f, h.WheelRadius * 1.005f);
        Assert.True(wheel.BoundsSize.X < wheel.BoundsSize.Y, "the axle should run along x");
        MathAssertNear(Vector3.Zero, wheel.BoundsCenter, 0.02f);

        var m = design.WheelMounts;
        // Mounts run front left, front right, rear left, rear right, with left at negative x and
        // front at positive z. The two subtractions below rely on this order to come out positive.
        Assert.True(m[0].X < 0f && m[0].Z > 0f && m[1].X > 0f && m[1].Z > 0f, "front wheels out of place");
        Assert.True(m[2].X < 0f && m[2].Z < 0f && m[3].X > 0f && m[3].Z < 0f, "rear wheels out of place");
        Assert.Equal(h.Wheelbase, m[0].Z - m[2].Z, 3);
        Assert.Equal(h.TrackWidth, m[1].X - m[0].X, 3);
        foreach (var mount in m)
            // Tyres touch the ground, which is ground clearance below the origin.
            Assert.Equal(-h.GroundClearance, mount.Y - h.WheelRadius, 3);
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Children_come_in_the_order_the_game_relies_on(int number)
    {
        var design = Design(number);
        var nodes = design.Nodes;
        Assert.Equal(11, nodes.Count);
        Assert.False(nodes[VehicleDesign.FinishViewChild].ActiveAtStart);
        Assert.False(nodes[VehicleDesign.SpeedEffectChild].ActiveAtStart);
        Assert.NotNull(nodes[VehicleDesign.SpeedEffectChild].Mesh);
        Assert.Same(design.Body, nodes[VehicleDesign.BodyChild].Mesh);
        // The wheels are four consecutive children in mount order, so one offset serves both
        // lists.
        for (int w = 0; w < 4; w++)
        {
            Assert.Same(design.Wheel, nodes[VehicleDesign.FrontLeftWheelChild + w].Mesh);
            Assert.Equal(design.WheelMounts[w], nodes[VehicleDesign.FrontLeftWheelChild + w].LocalPosition);
        }
        Assert.True(nodes[VehicleDesign.DetailsChild].Children.Count >= 3);
        var extras = nodes[VehicleDesign.ExtrasChild].Children;
        Assert.True(extras.Count >= 2);
        Assert.NotNull(extras[VehicleDesign.DriverExtra].Mesh);
        Assert.NotNull(extras[VehicleDesign.BeamsOrFlagExtra].Mesh);
        foreach (var n in nodes[VehicleDesign.DetailsChild].Children.Concat(extras)) MeshChecks.Valid(n.Mesh!);

        // The driver's eyes are inside the body's outline; the finish camera looks back at the vehicle.
        var eyes = nodes[VehicleDesign.DashboardCameraChild].LocalPosition;
        Assert.True(eyes.X > design.Body.BoundsMin.X && eyes.X < design.Body.BoundsMax.X && eyes.Z > design.Body.BoundsMin.Z && eyes.Z < design.Body.BoundsMax.Z);
        var finish = nodes[VehicleDesign.FinishViewChild];
        // The finish node looks along its own +z. The dot product of two unit vectors is the
        // cosine of the angle between them, so 0.95 allows about 18 degrees off the body's centre.
        var look = Vector3.Transform(Vector3.UnitZ, finish.LocalRotation);
        Assert.True(Vector3.Dot(look, Vector3.Normalize(design.Body.BoundsCenter - finish.LocalPosition)) > 0.95f, "the finish view looks away from the vehicle");
    }

    [Fact]
    public void Each_vehicle_gets_a_body_of_its_own_to_dent()
    {
        var a = VehicleModels.Build(1);
        var b = VehicleModels.Build(1);
        Assert.NotSame(a.Body, b.Body);
        // Vector3 is a value type, so this keeps the old position whatever happens to the mesh
        // afterwards.
        var before = b.Body.Positions[10];
        // Different mesh objects could still share one vertex array; moving a vertex in one and
        // rereading it in the other rules that out.
        a.Body.Positions[10] += new Vector3(0f, -0.2f, 0f);
        Assert.Equal(before, b.Body.Positions[10]);
    }

    [Fact]
    public void The_six_drive_clearly_differently()
    {
        var h = Designs.Value.Select(d => d.Handling).ToArray();
        Assert.Equal(6, h.Distinct().Count());
        var sprint = h.Select(x => HandlingEstimate.SecondsTo(x, 60f)).ToArray();
        // If the quickest takes 4 s, the slowest must need at least 6 s.
        Assert.True(sprint.Max() >= 1.5f * sprint.Min(), $"0-60 km/h from {sprint.Min():F2} s to {sprint.Max():F2} s");

        // Each has its character: the buggy lightest and keenest, the expedition truck heaviest and slowest,
        // the monster truck the easiest to roll, the rally hatch the grippiest.
        int Lightest() => Array.IndexOf(h, h.MinBy(x => x.MassKg)) + 1;
        // The handling array keeps design order, so index plus one is the vehicle number: the
        // lightest at index 2 is vehicle 3.
        Assert.Equal(3, Lightest());
        Assert.Equal(3, Array.IndexOf(h, h.MaxBy(x => x.PowerToWeight)) + 1);
        Assert.Equal(6, Array.IndexOf(h, h.MaxBy(x => x.MassKg)) + 1);
        Assert.Equal(6, Array.IndexOf(sprint, sprint.Max()) + 1);
        Assert.Equal(4, Array.IndexOf(h, h.MinBy(x => x.StabilityFactor)) + 1);
        Assert.Equal(5, Array.IndexOf(h, h.MaxBy(x => x.GripFactor)) + 1);
        // A finite time to nine tenths of top speed shows that the vehicle can really get there:
        // one rated at 100 km/h must reach 90.
        Assert.All(h, x => Assert.True(x.TopSpeedKmh > 60f && float.IsFinite(HandlingEstimate.SecondsTo(x, x.TopSpeedKmh * 0.9f))));
    }

    [Fact]
    public void The_assembler_builds_the_tree_with_finish_view_and_effect_switched_off()
    {
        var design = Design(3);
        SceneObject? root = null;
        // The callback stores the root when the engine builds the scene, so it stays null until
        // then.
        var catalog = new SceneCatalog().Add("Garage", scene => root = VehicleAssembler.Create(scene, design));
        using var engine = new EngineFixture(catalog, "Garage");
        engine.Frames(1);
        Assert.NotNull(root);
        Assert.Equal(11, root!.ChildCount);
        Assert.False(root.Child(VehicleDesign.FinishViewChild).IsLive);
        Assert.False(root.Child(VehicleDesign.SpeedEffectChild).IsLive);
        Assert.True(root.Child(VehicleDesign.BodyChild).IsLive);
        Assert.Same(design.Body, root.Child(VehicleDesign.BodyChild).Get<MeshView>()!.Mesh);
        Assert.Equal(2, root.Child(VehicleDesign.ExtrasChild).ChildCount);
        Assert.True(root.Child(VehicleDesign.DetailsChild).Child(1).Get<MeshView>()!.Unlit, "lamps should glow");
    }

    /// <summary>
    /// The tolerance limits the straight-line distance, not each axis separately.
    /// </summary>
    private static void MathAssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
