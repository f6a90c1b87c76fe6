namespace Cragmoor.Menus;

/// <summary>Runs the loading bar on its object from 0 to its end value over a fixed time, easing out.</summary>
public sealed class LoadingBarFill : Script
{
    private UiSlider? _bar;
    private float _elapsed;

    public float Seconds { get; set; } = 5.5f;
    public float EndValue { get; set; } = 99f;

    protected override void OnCreated()
    {
        _bar = Get<UiSlider>();
        if (_bar is null) Log.Write($"LoadingBarFill on '{Owner.Name}' has no bar to fill");
    }

    protected override void OnFrame()
    {
        if (_bar is null) return;
        _elapsed += Clock.Delta;
        float p = Seconds > 0f ? Math.Clamp(_elapsed / Seconds, 0f, 1f) : 1f;
        _bar.Value = EndValue * (1f - (1f - p) * (1f - p));
    }
}
