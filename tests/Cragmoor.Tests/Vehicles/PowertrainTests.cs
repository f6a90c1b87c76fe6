using Cragmoor.Platform.Vehicles;

namespace Cragmoor.Tests.Vehicles;

public class PowertrainTests
{
    private const float Step = 1f / 60f;

    [Theory]
    [InlineData(1f)]
    [InlineData(0.4f)]
    [InlineData(0f)]
    public void Sweeping_the_speed_up_and_down_changes_each_gear_once_each_way(float throttle)
    {
        var tuning = new VehicleTuning();
        var box = new Powertrain();
        box.Reset(tuning);
        // Far enough that even top gear passes the upshift point.
        float top = tuning.UpshiftRpm * 1.1f / (tuning.GearRatios[^1] * tuning.FinalDrive) * (2f * MathF.PI / 60f);
        int ups = 0, downs = 0, gear = box.Gear;
        // Slow ramps with long holds at every speed: a box that hunts shows it as extra changes.
        for (int i = 0; i <= 3600; i++) Drive(i / 3600f * top);
        for (int i = 3600; i >= 0; i--) Drive(i / 3600f * top);

        Assert.Equal((tuning.GearRatios.Length - 1, tuning.GearRatios.Length - 1), (ups, downs));
        Assert.Equal(1, box.Gear);

        void Drive(float spin)
        {
            box.Step(tuning, Step, spin, throttle, spin * 0.36f * 3.6f);
            if (box.Gear > gear) ups++;
            if (box.Gear < gear) downs++;
            Assert.InRange(box.Gear - gear, -1, 1);
            gear = box.Gear;
        }
    }

    [Theory]
    // spin (rad/s), km/h, throttle, expected sign of the wheel torque
    [InlineData(5f, 5f, 1f, 1)]       // pulls away
    [InlineData(200f, 80f, 1f, 0)]    // first gear past the redline: the limiter cuts in
    [InlineData(110f, 152f, 1f, 0)]   // past the top speed
    [InlineData(30f, 40f, 0f, -1)]    // closed throttle drags
    public void Drive_torque_follows_the_throttle_and_the_limiters(float spin, float kmh, float throttle, int sign)
    {
        var tuning = new VehicleTuning();
        var box = new Powertrain();
        box.Reset(tuning);
        if (kmh > 100f) while (box.Gear < tuning.GearRatios.Length) StepUntilShifted(box, tuning);
        float torque = 0f;
        // A shift may be under way; give it time to finish, holding the gear we are testing in place.
        for (int i = 0; i < 30; i++) torque = box.Step(tuning, Step, spin, throttle, kmh);
        Assert.Equal(sign, Math.Sign(MathF.Round(torque, 3)));
    }

    private static void StepUntilShifted(Powertrain box, VehicleTuning tuning)
    {
        int gear = box.Gear;
        for (int i = 0; i < 120 && box.Gear == gear; i++) box.Step(tuning, Step, 1000f, 0f, 0f);
    }
}
