using Cragmoor.Platform.Rendering;

namespace Cragmoor.Platform.Ui;

/// <summary>A one-line text entry; every change raises its change event with the new text.</summary>
public sealed class UiTextField : UiControl
{
    private string _text = "";

    public UiTextField()
    {
        Color = new Rgba(250, 250, 252);
        TextColor = new Rgba(30, 30, 36);
        CornerRadius = 6f;
    }

    public UiEvent Changed { get; } = new();
    public UiEvent Submitted { get; } = new();
    public override UiEvent PrimaryEvent => Changed;

    public string Placeholder { get; set; } = "";

    /// <summary>0 means no limit.</summary>
    public int MaxLength { get; set; }

    /// <summary>The field's text. Setting it from code raises no change event.</summary>
    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>True while the field takes typed characters.</summary>
    public bool Editing => Focused;

    internal void Type(UiSystem ui, char c)
    {
        if (c == '\b')
        {
            if (_text.Length == 0) return;
            // Never split a surrogate pair.
            int cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) ? 2 : 1;
            _text = _text[..^cut];
        }
        else
        {
            if (char.IsControl(c)) return;
            if (MaxLength > 0 && _text.Length >= MaxLength) return;
            _text += c;
        }
        ui.Raise(Changed, _text);
    }

    internal override void Activate(UiSystem ui, System.Numerics.Vector2 position, bool fromKeyboard)
    {
        if (fromKeyboard && Focused) ui.Raise(Submitted, _text);
        ui.SetFocus(this, visible: fromKeyboard);
    }
}
