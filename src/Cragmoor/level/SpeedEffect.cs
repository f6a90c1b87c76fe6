namespace Cragmoor.Level;

/// <summary>Shows the driven vehicle's speed effect (its child 1, dust streaks) while it goes faster than 60 km/h.</summary>
public sealed class SpeedEffect : Script
{
    public const int EffectChild = 1;
    public float threshold = 60f;
    private SceneObject? _shown;

    protected override void OnFrame()
    {
        var vehicle = Host.Vehicles.Active?.Owner;
        var effect = vehicle is { ChildCount: > EffectChild } ? vehicle.Child(EffectChild) : null;
        if (_shown is not null && _shown != effect) _shown.SetSwitchedOn(false);
        _shown = effect;
        effect?.SetSwitchedOn(MathF.Abs(Host.Vehicles.Active!.SpeedKmh) > threshold);
    }
}
