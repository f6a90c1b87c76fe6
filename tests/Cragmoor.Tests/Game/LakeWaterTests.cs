/*
 * Puts a vehicle in or beside the first lake of the shared world and drives it by automation
 * commands, checking speed, engine state, sound and water effects. FreeDrive starts the host and
 * session, InLake finds a spot by depth, and Run sends one command and returns its reply. Both
 * tests let the car settle on the ground after the teleport before they drive it.
 */
using System.Numerics;
using System.Text.Json;
using Cragmoor.Common;
using Cragmoor.Platform.Automation;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Physics;
using Cragmoor.World;

namespace Cragmoor.Tests.Game;

/// <summary>Vehicles in the moor's lakes: drag by depth, a drowned engine in deep water, a splash on the way in.</summary>
public class LakeWaterTests
{
    public static readonly TheoryData<float, bool, float, float> Waters = new()
    {
        // water depth, engine drowns, speed after 3 s of full throttle from rest (km/h): at least, at most
        { 0f, false, 30f, 200f },
        { 0.45f, false, 5f, 26f },
        { 2f, true, -1f, 4f },
    };

    [Theory]
    [MemberData(nameof(Waters))]
    public void Water_drags_by_depth_and_deep_water_drowns_the_engine(float waterDepth, bool drowns, float atLeast, float atMost)
    {
        using var host = FreeDrive(out var session);
        var car = host.Vehicles.Active!;
        var world = OffroadWorld.Shared();
        // Depth 0 takes the free drive start instead of InLake, which would give a point on the
        // shore.
        var (at, yaw) = waterDepth == 0f ? (world.Routes.FreeDriveStart.Position, world.Routes.FreeDriveStart.YawDegrees) : InLake(world.Terrain, waterDepth);
        float ground = world.Terrain.HeightAt(at.X, at.Z);
        // The point's own height is not used: the car is dropped from 1.2 above the terrain, and
        // the 90 frames that follow let it come to rest.
        car.Get<RigidBody>()!.Teleport(new Vector3(at.X, ground + 1.2f, at.Z), Angles.FromEulerDegrees(0f, yaw, 0f));
        Run(session, """{"do":"advance","frames":90}""");
        Run(session, """{"do":"sounds"}""");
        var drive = Run(session, """{"do":"drive","throttle":1,"frames":180}""");
        float speed = drive.GetProperty("speed").GetSingle();
        Assert.Equal(drowns, car.EngineDrowned);
        Assert.InRange(speed, atLeast, atMost);
    }

    [Fact]
    public void Driving_into_a_lake_splashes_and_leaves_a_wake()
    {
        using var host = FreeDrive(out var session);
        var car = host.Vehicles.Active!;
        var terrain = OffroadWorld.Shared().Terrain;
        var lake = terrain.Lakes[0];
        // On the beach, heading for the middle at speed.
        var (shore, _) = InLake(terrain, 0f);
        var toMiddle = Vector3.Normalize(new Vector3(lake.Center.X - shore.X, 0f, lake.Center.Z - shore.Z));
        // Six units back from the water's edge. InLake searches along +X, so the shore lies on
        // that side, toMiddle is (-1, 0, 0) and the start is 6 further out in X.
        var start = shore - toMiddle * 6f;
        // Yaw 0 faces +Z, hence X before Z in Atan2: a direction of (-1, 0, 0) gives -90 degrees.
        float yaw = MathF.Atan2(toMiddle.X, toMiddle.Z) * Angles.RadiansToDegrees;
        var body = car.Get<RigidBody>()!;
        body.Teleport(new Vector3(start.X, terrain.HeightAt(start.X, start.Z) + 1.2f, start.Z), Angles.FromEulerDegrees(0f, yaw, 0f));
        Run(session, """{"do":"advance","frames":60}""");
        // Set after settling, so the car meets the water at speed. At 9 units a second the 6 to
        // the edge are covered well within the 60 frames driven.
        body.Velocity = toMiddle * 9f;
        Run(session, """{"do":"sounds"}""");
        Run(session, """{"do":"drive","throttle":1,"frames":60}""");
        var sounds = Run(session, """{"do":"sounds"}""").GetProperty("sounds").EnumerateArray().Select(s => s.GetString()).ToList();
        Assert.Contains("splash", sounds);
        var water = host.Scenes.Active.Find("World")!;
        Assert.Contains(Enumerable.Range(0, water.ChildCount).Select(water.Child), c => c.Name.StartsWith("Splash", StringComparison.Ordinal) && c.IsSwitchedOn);
        Assert.True(water.FindChild("Wake")!.IsSwitchedOn);
    }

    /// <summary>A point of the first lake over water of that depth, and a heading along the shore there.</summary>
    private static (Vector3 At, float Yaw) InLake(TerrainData terrain, float depth)
    {
        var lake = terrain.Lakes[0];
        var c = lake.Center;
        // Walks out from the centre in quarter steps to the first point no deeper than asked, so
        // the depth found is at or just under the request: for 2, a point 2.1 deep is passed and
        // one 1.95 deep is taken. A centre already shallow enough is returned at once, and so is
        // the centre when the walk finds nothing.
        for (float r = 0f; r < lake.MaxRadius * 1.3f; r += 0.25f)
        {
            var p = new Vector3(c.X + r, 0f, c.Z);
            if (lake.WaterLevel - terrain.HeightAt(p.X, p.Z) <= depth) return (p, 0f);
        }
        return (c, 0f);
    }

    /// <summary>
    /// The caller disposes the host. The vehicle is written after Boot and before Start, so that
    /// the scene comes up with it, and 30 frames run before the session is handed over.
    /// </summary>
    private static GameHost FreeDrive(out AutomationSession session)
    {
        var host = Hosts.Test(CragmoorGame.CreateCatalog());
        CragmoorGame.Boot(host);
        host.Prefs.WriteInt(SaveKeys.Vehicle, 1);
        host.Start(SceneNames.FreeMode);
        session = new AutomationSession(new HeadlessDriver(host), TextWriter.Null);
        session.Extend(new Cragmoor.Platform.Automation.VehicleAutomation(host));
        Run(session, """{"do":"advance","frames":30}""");
        return host;
    }

    private static JsonElement Run(AutomationSession session, string line) => JsonDocument.Parse(session.Execute(line)).RootElement;
}
