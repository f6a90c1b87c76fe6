namespace Cragmoor.Platform.Vehicles;

/// <summary>How one kind of ground treats a tyre.</summary>
/// <param name="Grip">Share of the tyre's peak friction the ground allows.</param>
/// <param name="RollingResistance">Extra rolling resistance, as a fraction of the wheel's load (soft ground sinks in).</param>
/// <param name="Drag">Drag on a wheel ploughing through it, N per (m/s)².</param>
public readonly record struct SurfaceGrip(float Grip, float RollingResistance = 0f, float Drag = 0f);
