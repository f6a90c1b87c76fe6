using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Platform.Ui;

/// <summary>An element the player can operate with the pointer, the keyboard or a gamepad.</summary>
public abstract class UiControl : UiElement
{
    protected UiControl()
    {
        BlocksPointer = true;
        Color = new Rgba(58, 96, 160);
        CornerRadius = 10f;
    }

    public bool Interactable { get; set; } = true;

    /// <summary>
    /// Whether Tab, the arrows and the d-pad can move the focus onto it. A banner's buttons cannot: they take clicks
    /// only, so a menu's keyboard order and the driving keys never land on an ad.
    /// </summary>
    public bool Focusable { get; set; } = true;

    /// <summary>Text drawn on the control.</summary>
    public string Caption { get; set; } = "";

    public float FontSize { get; set; } = 28f;
    public Rgba TextColor { get; set; } = Rgba.White;

    /// <summary>The event a press (or change) raises; automation finds controls by its handlers.</summary>
    public abstract UiEvent PrimaryEvent { get; }

    /// <summary>Pointer over it this frame.</summary>
    public bool Hovered { get; internal set; }

    /// <summary>Held down by the pointer.</summary>
    public bool Pressed { get; internal set; }

    /// <summary>Has keyboard or gamepad focus.</summary>
    public bool Focused
    {
        get => _focused;
        internal set
        {
            if (_focused == value) return;
            _focused = value;
            OnFocusChanged();
        }
    }

    private bool _focused;

    /// <summary>Called when the control gains or loses the focus.</summary>
    private protected virtual void OnFocusChanged() { }

    /// <summary>Pointer click (or Enter) on the control, at a screen position.</summary>
    internal abstract void Activate(UiSystem ui, System.Numerics.Vector2 position, bool fromKeyboard);

    /// <summary>Left/right on a focused control; true when the control used it.</summary>
    internal virtual bool Nudge(UiSystem ui, int direction) => false;
}
