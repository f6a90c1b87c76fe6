using Cragmoor.Platform.Vehicles;

namespace Cragmoor.Tests.Vehicles;

public class TyreModelTests
{
    public enum Case { Coasting, FootBrakeWithAntiLock, FootBrakeLocked, Handbrake, PullingAway, Burnout }

    [Theory]
    // ground speed m/s, then what a second of steps must leave: spin as a share of rolling, and the force as a share of the peak
    [InlineData(Case.Coasting, 20f, 0.99f, 1.01f, -0.01f, 0.01f)]
    [InlineData(Case.FootBrakeWithAntiLock, 20f, 0.6f, 0.97f, -1.01f, -0.6f)]
    [InlineData(Case.FootBrakeLocked, 20f, 0f, 0f, -0.8f, -0.6f)]
    [InlineData(Case.Handbrake, 20f, 0f, 0f, -0.8f, -0.6f)]
    [InlineData(Case.PullingAway, 0.5f, 1f, 3f, 0.62f, 0.68f)]   // the tyre passes on what the engine gives
    [InlineData(Case.Burnout, 0.5f, 20f, 1000f, 0.7f, 0.85f)]    // more than it can grip: spins up, slides
    public void The_wheel_settles_where_the_tyre_and_torques_put_it(Case c, float speed, float spinLow, float spinHigh, float forceLow, float forceHigh)
    {
        var tuning = new VehicleTuning();
        const float load = 3700f, radius = 0.36f;
        var t = new TyreInput
        {
            Vx = speed,
            Radius = radius,
            Inertia = 1.6f,
            MaxLong = tuning.LongitudinalGrip * load,
            MaxLat = tuning.LateralGrip * load,
            PeakSlipRatio = tuning.PeakSlipRatio,
            PeakSlipTan = MathF.Tan(tuning.PeakSlipAngle * MathF.PI / 180f),
            SlipSlope = 1.9f,
            AntiLock = c != Case.FootBrakeLocked,
            BrakeTorque = c is Case.FootBrakeWithAntiLock or Case.FootBrakeLocked ? tuning.BrakeTorque : 0f,
            HoldTorque = c == Case.Handbrake ? tuning.HandbrakeTorque : 0f,
            DriveTorque = c switch { Case.PullingAway => 1000f, Case.Burnout => 3000f, _ => 0f },
        };
        float spin = speed / radius;
        var force = System.Numerics.Vector2.Zero;
        for (int i = 0; i < 60; i++)
        {
            force = TyreModel.Solve(ref spin, t, tuning.SlipCurve, 1f / 60f);
            Assert.True(float.IsFinite(spin) && float.IsFinite(force.X), $"step {i}: spin {spin}, force {force}");
        }
        float rolling = spin * radius / speed;
        Assert.InRange(rolling, spinLow, spinHigh);
        Assert.InRange(force.X / t.MaxLong, forceLow, forceHigh);
    }
}
