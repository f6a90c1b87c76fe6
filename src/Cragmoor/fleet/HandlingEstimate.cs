namespace Cragmoor.Fleet;

/// <summary>
/// Quick, idealised performance figures from the handling numbers, for comparing vehicles (and for
/// stat bars): four driven wheels at their grip limit until the engine's power takes over, with drag and
/// rolling resistance, no gear changes. The real controller will be slower; the ranking is what matters.
/// </summary>
public static class HandlingEstimate
{
    private const float Gravity = 9.81f;
    private const float AirDensity = 1.2f;
    private const float DrivelineEfficiency = 0.8f;
    private const float RollingResistance = 0.015f;

    /// <summary>Seconds from standstill to a speed, or infinity if it is out of reach.</summary>
    public static float SecondsTo(VehicleHandling h, float kmh)
    {
        float target = MathF.Min(kmh, h.TopSpeedKmh) / 3.6f;
        if (kmh > h.TopSpeedKmh) return float.PositiveInfinity;
        const float dt = 0.005f;
        float v = 0f, t = 0f;
        float traction = h.GripFactor * 0.85f * Gravity;
        while (v < target)
        {
            float drive = MathF.Min(traction, DrivelineEfficiency * h.PeakPowerKw * 1000f / (h.MassKg * MathF.Max(v, 1f)));
            float resist = 0.5f * AirDensity * h.DragArea * v * v / h.MassKg + RollingResistance * Gravity;
            float a = drive - resist;
            if (a <= 1e-3f) return float.PositiveInfinity;
            v += a * dt;
            t += dt;
        }
        return t;
    }
}
