/*
 * Spoils one part of a good vehicle tuning per case, builds a rig with it and drives for three
 * seconds at full throttle. The vehicle must get through without a script being stopped or an
 * error logged, and must still drive unless it has no wheels.
 */
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Vehicles;

namespace Cragmoor.Tests.Vehicles;

public class VehicleDataTests
{
    public enum Damage { NaNMass, NoGears, NoTorqueCurve, NegativeWheelRadius, GearsUpsideDown, NoWheels, NoVehicleData }

    [Theory]
    [InlineData(Damage.NaNMass, true)]
    [InlineData(Damage.NoGears, true)]
    [InlineData(Damage.NoTorqueCurve, true)]
    [InlineData(Damage.NegativeWheelRadius, true)]
    [InlineData(Damage.GearsUpsideDown, true)]
    [InlineData(Damage.NoVehicleData, true)]
    [InlineData(Damage.NoWheels, false)]
    public void Broken_vehicle_data_is_logged_and_repaired_never_thrown(Damage damage, bool drives)
    {
        var tuning = VehicleTuning.FourByFour();
        switch (damage)
        {
            case Damage.NaNMass: tuning.Mass = float.NaN; break;
            case Damage.NoGears: tuning.GearRatios = System.Array.Empty<float>(); break;
            case Damage.NoTorqueCurve: tuning.TorqueCurve = new TuningCurve(); break;
            // Only the first wheel is spoiled, so the repair has to work wheel by wheel.
            case Damage.NegativeWheelRadius: tuning.Wheels[0].Radius = -1f; break;
            case Damage.GearsUpsideDown: tuning.GearRatios = new[] { 0.9f, 1.5f, 3.6f }; break;
            case Damage.NoWheels: tuning.Wheels.Clear(); break;
            case Damage.NoVehicleData: tuning = null!; break;
        }
        using var rig = new VehicleRig(tuning);
        rig.Settle();
        rig.Drive(3 * 60, throttle: 1f);

        var log = rig.Host.Log.Drain();
        Assert.DoesNotContain(log, l => l.Contains("stopped") || l.Contains("error"));
        // The log must name the vehicle whose data was repaired; with no data at all, such a line
        // is not required.
        if (damage != Damage.NoVehicleData) Assert.Contains(log, l => l.Contains("vehicle 'Truck'"));
        // Works both ways: without wheels, the vehicle must not get above 20 km/h.
        Assert.Equal(drives, rig.Controller.SpeedKmh > 20f);
    }
}
