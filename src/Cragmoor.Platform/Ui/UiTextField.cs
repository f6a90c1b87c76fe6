using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Platform.Ui;

/// <summary>A one-line text entry; every change raises its change event with the new text.</summary>
public sealed class UiTextField : UiControl
{
    private string _text = "";
    private bool _setByCode;

    public UiTextField()
    {
        Color = new Rgba(250, 250, 252);
        TextColor = new Rgba(30, 30, 36);
        CornerRadius = 6f;
    }

    public UiEvent Changed { get; } = new();
    public UiEvent Submitted { get; } = new();
    public override UiEvent PrimaryEvent => Changed;

    public string Hint { get; set; } = "";

    /// <summary>0 means no limit.</summary>
    public int MaxLength { get; set; }

    /// <summary>
    /// The field's text. Setting it from code raises no change event, and marks it as filled in for
    /// the player: the next time the field takes the focus its whole text is selected, so what the
    /// player types replaces it.
    /// </summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            _setByCode = _text.Length > 0;
            TextSelected = false;
        }
    }

    /// <summary>True while the field takes typed characters.</summary>
    public bool Editing => Focused;

    /// <summary>The whole text is selected: a typed character replaces it, backspace clears it.</summary>
    public bool TextSelected { get; private set; }

    private protected override void OnFocusChanged() => TextSelected = Focused && _setByCode && _text.Length > 0;

    internal void Type(UiSystem ui, char c)
    {
        if (TextSelected)
        {
            if (c != '\b' && char.IsControl(c)) return;
            TextSelected = false;
            _setByCode = false;
            _text = c == '\b' ? "" : c.ToString();
            ui.Raise(Changed, _text);
            return;
        }
        _setByCode = false;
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
        // A second click in a selected field puts the caret at the end instead.
        if (!fromKeyboard && Focused) TextSelected = false;
        ui.SetFocus(this, visible: fromKeyboard);
    }
}
