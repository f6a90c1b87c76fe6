namespace Cragmoor.Level;

/// <summary>The countdown's text pops in each time its object is shown: large and faint, settling in a moment.</summary>
public sealed class CountdownPop : Script
{
    public UiLabel? label;
    public float size = 150f;
    public float startScale = 1.8f;
    public float seconds = 0.3f;
    private float _age;

    protected override void OnActivated()
    {
        _age = 0f;
        Show(0f);
    }

    // Real time: the count goes on while the game is paused, and so does its animation.
    protected override void OnFrame()
    {
        if (_age >= seconds) return;
        _age += Clock.RealDelta;
        Show(Math.Min(1f, _age / seconds));
    }

    private void Show(float t)
    {
        if (label is null) return;
        float ease = 1f - (1f - t) * (1f - t);
        label.FontSize = size * (startScale + (1f - startScale) * ease);
        label.Opacity = 0.25f + 0.75f * ease;
    }
}
