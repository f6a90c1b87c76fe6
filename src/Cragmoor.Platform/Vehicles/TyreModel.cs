using System.Numerics;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Platform.Vehicles;

/// <summary>
/// The tyre: force from combined slip on a friction ellipse, and the wheel's spin under drive, brake
/// and the road's reaction.
/// </summary>
internal static class TyreModel
{
    // The wheel spins far faster than the body changes, so it gets finer steps of its own.
    public const int Substeps = 8;

    // Slips are measured against at least this speed: near a standstill a true slip ratio blows up,
    // and a force that steep would shake the body at a 60 Hz step.
    public const float MinSlipSpeed = 3f;

    /// <summary>
    /// Advances the wheel's spin over dt and returns the mean tyre force over it: x along the tyre
    /// (positive forward), y across it (positive right).
    /// </summary>
    public static Vector2 Solve(ref float spin, in TyreInput t, TuningCurve slipCurve, float dt)
    {
        float d = MathF.Max(MathF.Abs(t.Vx), MinSlipSpeed);
        float sy = t.Vy / d / t.PeakSlipTan;
        float h = dt / Substeps;
        // Implicit in the tyre's own push-back, so a stiff tyre on a light wheel cannot overshoot.
        float stiffness = t.MaxLong * t.SlipSlope / t.PeakSlipRatio / d;
        float inverse = 1f / (t.Inertia + h * stiffness * t.Radius * t.Radius);
        float sumX = 0f, sumY = 0f;
        for (int i = 0; i < Substeps; i++)
        {
            float sx = (spin * t.Radius - t.Vx) / d / t.PeakSlipRatio;
            float s = MathF.Sqrt(sx * sx + sy * sy);
            float fx = 0f, fy = 0f;
            if (s > 1e-5f)
            {
                float share = slipCurve.ValueAt(s) / s;
                fx = t.MaxLong * share * sx;
                fy = -t.MaxLat * share * sy;
            }
            // Anti-lock: a wheel well past the peak lets the foot brake off for this instant.
            float brake = t.HoldTorque + (t.AntiLock && sx < -1.5f ? 0f : t.BrakeTorque);
            float free = spin + h * (t.DriveTorque - fx * t.Radius) * inverse;
            float stop = h * brake * inverse;
            spin = MathF.Abs(free) <= stop ? 0f : free - MathF.CopySign(stop, free);
            sumX += fx;
            sumY += fy;
        }
        return new Vector2(sumX, sumY) * (1f / Substeps);
    }
}
