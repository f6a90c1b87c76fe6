/*
 * Pointer presses, drags and left/right nudges all end in SetValue, which limits the number,
 * stores it and raises Changed only if it differs. Pointer positions are measured against the
 * ScreenRect of the last layout, so layout has to run before input.
 */
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Platform.Ui;

/// <summary>A horizontal bar with a handle; its change event receives the new value.</summary>
public sealed class UiSlider : UiControl
{
    private float _value;

    public UiSlider()
    {
        Color = new Rgba(40, 44, 52, 220);
        CornerRadius = 6f;
    }

    public UiEvent Changed { get; } = new();
    public override UiEvent PrimaryEvent => Changed;

    public float Min { get; set; }
    public float Max { get; set; } = 1f;
    public bool WholeSteps { get; set; }
    public Rgba FillColor { get; set; } = new(70, 170, 90);

    /// <summary>Shows a handle the player can drag; a loading bar has none.</summary>
    public bool ShowHandle { get; set; } = true;

    public float Value
    {
        get => _value;
        set => SetValue(value);
    }

    public float Normalized => Max > Min ? (_value - Min) / (Max - Min) : 0f;

    public void SetValue(float value)
    {
        float v = Math.Clamp(float.IsNaN(value) ? Min : value, Min, Max);
        // Halves round to the even number, so 2.5 becomes 2.
        if (WholeSteps) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        // Without an owner the value is stored but no event is raised.
        if (Owner is not null) Context.Ui.Raise(Changed, v);
    }

    internal void SetFromPointer(float screenX)
    {
        var r = ScreenRect;
        if (r.Width <= 0) return;
        float t = Math.Clamp((screenX - r.X) / r.Width, 0f, 1f);
        SetValue(Min + t * (Max - Min));
    }

    internal override void Activate(UiSystem ui, System.Numerics.Vector2 position, bool fromKeyboard)
    {
        if (!fromKeyboard) SetFromPointer(position.X);
    }

    internal override bool Nudge(UiSystem ui, int direction)
    {
        // A range of 0 to 1 moves by 0.05 per nudge.
        float step = WholeSteps ? 1f : (Max - Min) / 20f;
        SetValue(_value + direction * step);
        // True even at either end, so left and right never move the focus off a slider.
        return true;
    }
}
