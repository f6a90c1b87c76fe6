using System.Numerics;
using Cragmoor.Common;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Physics;
using Cragmoor.World;

namespace Cragmoor.Tests.Game;

/// <summary>Vehicles hitting props at speed: fences and saplings give way, boulders and big trees stand.</summary>
public class PropBreakageTests
{
    public static readonly TheoryData<PropKind, bool, float, bool> Hits = new()
    {
        // what is hit, a sapling (else a full-grown tree or any), speed at the hit (km/h), breaks
        { PropKind.FenceSection, false, 50f, true },
        { PropKind.FenceSection, false, 8f, false },
        { PropKind.BroadleafTree, true, 45f, true },
        { PropKind.BroadleafTree, false, 45f, false },
        { PropKind.Boulder, false, 45f, false },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Fences_and_saplings_give_way_above_a_speed_and_rocks_and_big_trees_stand(PropKind kind, bool sapling, float kmh, bool breaks)
    {
        using var host = Hosts.Test(CragmoorGame.CreateCatalog());
        CragmoorGame.Boot(host);
        host.Prefs.WriteInt(SaveKeys.Vehicle, 1);
        host.Start(SceneNames.FreeMode);
        for (int i = 0; i < 30; i++) host.RunFrame(1 / 60f);
        var world = OffroadWorld.Shared();
        var (index, target, heading) = Approach(world, kind, sapling);
        var car = host.Vehicles.Active!;
        var body = car.Get<RigidBody>()!;
        var from = target - heading * 9f;
        float yaw = MathF.Atan2(heading.X, heading.Z) * Angles.RadiansToDegrees;
        body.Teleport(new Vector3(from.X, world.Terrain.HeightAt(from.X, from.Z) + 1.1f, from.Z), Angles.FromEulerDegrees(0f, yaw, 0f));
        for (int i = 0; i < 40; i++) host.RunFrame(1 / 60f);
        body.Velocity = heading * (kmh / 3.6f);
        car.ResetMotionHistory();
        float slowest = float.MaxValue;
        for (int i = 0; i < 90; i++)
        {
            // Held at the speed of the hit, not gaining on the way.
            host.Vehicles.Input.Hold(car.SpeedKmh < kmh ? 1f : 0f, 0f, 0f, false);
            host.RunFrame(1 / 60f);
            if (i > 20 && i < 60) slowest = MathF.Min(slowest, new Vector2(body.Velocity.X, body.Velocity.Z).Length() * 3.6f);
        }
        host.Vehicles.Input.Release();
        var collider = host.Scenes.Active.Find("PropColliders")!.FindChild($"{kind}{index}")!;
        Assert.Equal(breaks, !collider.IsSwitchedOn);
        var breakage = host.Scenes.Active.Find("PropColliders")!.Get<PropBreakage>()!;
        Assert.Equal(breaks ? 1 : 0, breakage.BrokenCount);
        // Broken, it costs the vehicle little speed; standing, it stops it.
        if (breaks) Assert.True(slowest > kmh * 0.6f, $"the vehicle fell to {slowest:F0} km/h breaking a {kind} at {kmh} km/h");
        else if (kmh > 20f) Assert.True(slowest < kmh * 0.5f, $"the vehicle kept {slowest:F0} km/h through a {kind}");
    }

    /// <summary>A prop of that kind with open level ground before it, where it is hit, and the way to drive at it.</summary>
    private static (int Index, Vector3 Target, Vector3 Heading) Approach(OffroadWorld world, PropKind kind, bool sapling)
    {
        var props = world.Layout.Props;
        var terrain = world.Terrain;
        (int, Vector3, Vector3)? best = null;
        float bestAlone = float.MinValue;
        for (int i = 0; i < props.Count; i++)
        {
            var p = props[i];
            if (p.Kind != kind) continue;
            bool small = p.Scale.X < PropBreakage.SmallTreeScale;
            if (kind is PropKind.BroadleafTree && (small != sapling || (!sapling && p.Scale.X < 1.1f))) continue;
            var target = p.Position;
            var heading = Vector3.UnitX;
            if (kind == PropKind.FenceSection)
            {
                var along = Vector3.Transform(Vector3.UnitZ, Angles.FromEulerDegrees(0f, p.YawDegrees, 0f));
                target += along * (p.Scale.Z * PropMeshes.FenceLength * 0.5f);
                heading = new Vector3(along.Z, 0f, -along.X);
                // From the track side, the way a car running wide meets it.
                if (terrain.DistanceOutsideTracks(target.X - heading.X * 6f, target.Z - heading.Z * 6f) > terrain.DistanceOutsideTracks(target.X + heading.X * 6f, target.Z + heading.Z * 6f))
                    heading = -heading;
            }
            bool clear = true;
            for (float d = 1.5f; d <= 10f && clear; d += 1f)
            {
                var q = target - heading * d;
                if (terrain.NormalAt(q.X, q.Z).Y < 0.95f || terrain.SurfaceAt(q.X, q.Z) is GroundKind.Water or GroundKind.Mud) clear = false;
                for (int k = 0; k < props.Count && clear; k++)
                    if (k != i && props[k].Collision.Shape != ColliderShape.None && new Vector2(props[k].Position.X - q.X, props[k].Position.Z - q.Z).Length() < props[k].Collision.FootprintRadius() + 1.6f)
                        clear = false;
            }
            if (!clear) continue;
            // Of the open ones, the one standing most alone: nothing else to break or hit on the way through.
            float alone = float.MaxValue;
            for (int k = 0; k < props.Count; k++)
                if (k != i && props[k].Collision.Shape != ColliderShape.None)
                    alone = MathF.Min(alone, new Vector2(props[k].Position.X - target.X, props[k].Position.Z - target.Z).Length() - props[k].Collision.FootprintRadius());
            if (alone > bestAlone) { bestAlone = alone; best = (i, target, heading); }
        }
        return best ?? throw new InvalidOperationException($"no {kind} with an open approach");
    }
}
