namespace Cragmoor.Platform.Mathematics;

/// <summary>One key of a <see cref="TuningCurve"/>. Tangents are slopes: value per unit of time.</summary>
public readonly record struct CurvePoint(float Time, float Value, float SlopeIn = 0f, float SlopeOut = 0f);
