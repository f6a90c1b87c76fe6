using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Platform.Ui;

/// <summary>An on/off box; its change event receives the new value.</summary>
public sealed class UiToggle : UiControl
{
    private bool _isOn;

    public UiToggle()
    {
        Color = Rgba.Clear;
        CornerRadius = 0;
    }

    public UiEvent Changed { get; } = new();
    public override UiEvent PrimaryEvent => Changed;

    public Rgba BoxColor { get; set; } = new(235, 235, 240);
    public Rgba CheckColor { get; set; } = new(46, 160, 67);

    public bool IsOn => _isOn;

    /// <summary>Sets the value; the change event fires only when it really changes.</summary>
    public void SetValue(bool on, UiSystem? ui = null)
    {
        if (_isOn == on) return;
        _isOn = on;
        (ui ?? Context.Ui).Raise(Changed, on);
    }

    /// <summary>Sets the value without raising the change event (scene data's initial state).</summary>
    public void SetValueSilently(bool on) => _isOn = on;

    internal override void Activate(UiSystem ui, System.Numerics.Vector2 position, bool fromKeyboard) => SetValue(!_isOn, ui);
}
