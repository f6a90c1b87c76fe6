/*
 * Listens to a vehicle through its sound emitters and the host's record of played sounds. The
 * tests give the rig's controller synthesised sounds before any frame is run, then drive it and
 * compare pitch and volume, or look for the impact clip by name.
 */
using System.Numerics;
using Cragmoor.Platform.Audio;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Vehicles;

namespace Cragmoor.Tests.Vehicles;

public class VehicleSoundTests
{
    /// <summary>
    /// Finds the first emitter on the truck by its clip's name, passing over emitters without a
    /// clip. It throws when none matches, so the failure names the missing sound.
    /// </summary>
    private static SoundEmitter Voice(VehicleRig rig, string clip)
    {
        foreach (var a in rig.Car.Attachments)
            if (a is SoundEmitter { Clip: { } c } e && c.Name == clip) return e;
        throw new Xunit.Sdk.XunitException($"no emitter playing {clip}");
    }

    [Fact]
    public void The_engine_sings_with_the_revs_and_the_tyres_squeal_when_they_slide()
    {
        using var rig = new VehicleRig();
        rig.Controller.Sounds = VehicleSounds.Synthesise();
        rig.Settle();
        var engine = Voice(rig, "vehicle-engine");
        var skid = Voice(rig, "vehicle-skid");
        Assert.True(engine.IsPlaying && engine.Loop && skid.IsPlaying);
        // Copied as numbers now, because the emitter is live and its values change as the truck
        // drives.
        float idlePitch = engine.Pitch, idleVolume = engine.Volume;
        // The skid sound is already playing but silent, so sliding shows in its volume alone.
        Assert.Equal(0f, skid.Volume);

        rig.FramesToReach(45f);
        Assert.True(engine.Pitch > idlePitch * 1.5f && engine.Volume > idleVolume, $"pitch {idlePitch:F2} -> {engine.Pitch:F2}");

        // Only a third of a second, so the volume is read while the truck is still sliding.
        rig.Drive(20, steer: 1f, handbrake: true);
        Assert.True(skid.Volume > 0.3f, $"skid volume {skid.Volume:F2}");

        rig.Controller.Enabled = false;
        Assert.False(engine.IsPlaying);
    }

    [Fact]
    public void A_hard_hit_thumps_and_driving_along_does_not()
    {
        using var rig = new VehicleRig(extra: scene =>
        {
            var wall = scene.Create("wall");
            // The wall's near face is at z = 39.5 and the truck's nose is 2.1 m ahead of its
            // centre, so they meet with the truck near z = 37.4.
            wall.LocalPosition = new Vector3(0f, 1f, 40f);
            wall.Add<BoxCollider>(c => c.Size = new Vector3(20f, 2f, 1f));
        });
        rig.Controller.Sounds = VehicleSounds.Synthesise();
        rig.Settle();
        rig.FramesToReach(40f);
        // Read before the wall is reached, this covers both the drop onto the springs and the
        // sprint to 40 km/h.
        Assert.DoesNotContain("vehicle-impact", rig.Host.Audio.DrainPlayed());
        rig.Drive(4 * 60, throttle: 1f);
        Assert.Contains("vehicle-impact", rig.Host.Audio.DrainPlayed());
    }
}
