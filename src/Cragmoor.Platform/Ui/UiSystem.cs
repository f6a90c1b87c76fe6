using System.Numerics;
using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Input;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Ui;

/// <summary>
/// Lays out the UI every frame, routes the pointer to the topmost element under it, and moves
/// keyboard and gamepad focus between the controls that can be reached.
/// </summary>
public sealed class UiSystem
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    private readonly DebugLog _log;
    private readonly InputBindings _bindings;
    private readonly List<UiElement> _drawList = new();
    private readonly List<(SceneObject obj, int order)> _roots = new();
    private readonly List<UiControl> _reachable = new();
    private readonly List<SceneObject> _playControls = new();
    private UiControl? _pressed;
    private UiControl? _focus;
    private bool _focusVisible;

    internal UiSystem(DebugLog log, InputBindings bindings)
    {
        _log = log;
        _bindings = bindings;
    }

    /// <summary>Pixels per reference pixel for the current screen.</summary>
    public float Scale { get; private set; } = 1f;

    public ScreenRect Screen { get; private set; } = new(0, 0, ReferenceWidth, ReferenceHeight);

    /// <summary>
    /// The player's text size: every text is drawn this many times its own size, as far as its box holds it, and
    /// never smaller than its own size. Boxes keep their places, so a screen's layout holds at every size.
    /// </summary>
    public float TextScale
    {
        get => _textScale;
        set => _textScale = float.IsFinite(value) ? Math.Clamp(value, MinTextScale, MaxTextScale) : 1f;
    }

    public const float MinTextScale = 1f;
    public const float MaxTextScale = 2f;
    private float _textScale = 1f;

    /// <summary>Live elements in drawing order (back to front), as of the last layout.</summary>
    public IReadOnlyList<UiElement> DrawList => _drawList;

    public UiControl? Focused => _focus;

    /// <summary>
    /// True while on-screen play controls (driving) are shown and no panel is over them: the arrows,
    /// Space and the gamepad then play, and only Tab and Enter move and press the focus.
    /// </summary>
    public bool PlayHasKeys { get; private set; }

    /// <summary>Whether to draw the focus ring: only once the keyboard or a gamepad has been used.</summary>
    public bool FocusVisible => _focusVisible && _focus is not null;

    // ---- layout ----

    internal void Layout(SceneDirector scenes, int width, int height)
    {
        Screen = new ScreenRect(0, 0, width, height);
        Scale = Math.Min(width / ReferenceWidth, height / ReferenceHeight);
        _drawList.Clear();
        _roots.Clear();
        CollectRoots(scenes.Active.Roots);
        CollectRoots(scenes.Kept.Roots);
        // Stable insertion sort: few roots, no allocation.
        for (int i = 1; i < _roots.Count; i++)
        {
            var item = _roots[i];
            int j = i - 1;
            while (j >= 0 && _roots[j].order > item.order) { _roots[j + 1] = _roots[j]; j--; }
            _roots[j + 1] = item;
        }
        var screen = Screen;
        foreach (var (obj, _) in _roots) LayoutObject(obj, screen, 1f);
    }

    private void CollectRoots(IReadOnlyList<SceneObject> objs)
    {
        for (int i = 0; i < objs.Count; i++)
        {
            var o = objs[i];
            if (!o.IsLive) continue;
            var el = o.Get<UiElement>();
            if (el is not null) { _roots.Add((o, el.DrawOrder)); continue; }
            CollectRoots(o.Children);
        }
    }

    private void LayoutObject(SceneObject obj, ScreenRect parent, float opacity)
    {
        if (!obj.IsLive) return;
        var rect = parent;
        var atts = obj.Attachments;
        bool first = true;
        for (int i = 0; i < atts.Count; i++)
        {
            if (atts[i] is not UiElement el || !el.Enabled) continue;
            var r = el.Rect.Resolve(parent, Scale);
            el.ScreenRect = r;
            if (first)
            {
                // Children resolve inside the object's first element.
                rect = r;
                opacity *= el.Opacity;
                first = false;
            }
            el.EffectiveOpacity = opacity;
            _drawList.Add(el);
        }
        for (int c = 0; c < obj.ChildCount; c++) LayoutObject(obj.Child(c), rect, opacity);
    }

    // ---- hit testing ----

    /// <summary>The topmost element under the point that catches the pointer, or null.</summary>
    public UiElement? HitTest(Vector2 point)
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var el = _drawList[i];
            if (el.BlocksPointer && el.IsLive && el.ScreenRect.Contains(point)) return el;
        }
        return null;
    }

    /// <summary>True if a player could click this control now: live, interactable and not covered.</summary>
    public bool IsReachable(UiControl c) =>
        c.IsLive && c.Interactable && c.ScreenRect.Width > 0 && c.ScreenRect.Height > 0 && HitTest(c.ScreenRect.Center) == c;

    // ---- input ----

    internal void ProcessInput(InputState input)
    {
        for (int i = 0; i < _drawList.Count; i++)
            if (_drawList[i] is UiControl c) c.Hovered = false;
        var hover = HitTest(input.PointerPosition) as UiControl;
        if (hover is not null && hover.Interactable) hover.Hovered = true;
        // Let go of what went away since the last frame. Checked here, not when it goes: a control switched off and on
        // again within a frame keeps its press and its focus.
        if (_pressed is not null && !_pressed.IsLive)
        {
            _pressed.Pressed = false;
            _pressed = null;
        }
        if (_focus is not null && !_focus.IsLive) SetFocus(null, false);
        // A dialog that opens over the focused control takes its focus away: its ring would float over the
        // dialog, and the next Tab should start inside the dialog.
        if (_focus is not null && _focus != _pressed && !IsReachable(_focus)) SetFocus(null, false);

        foreach (var e in input.PointerEvents)
        {
            var hit = HitTest(e.Position);
            if (e.Action == PointerAction.Down)
            {
                if (_pressed is not null) _pressed.Pressed = false;
                _pressed = hit is UiControl c && c.Interactable ? c : null;
                if (_pressed is not null) _pressed.Pressed = true;
                if (_focus is UiTextField && _focus != _pressed) SetFocus(null, false);
                if (_pressed is UiSlider s) s.SetFromPointer(e.Position.X);
            }
            else
            {
                var pressed = _pressed;
                if (pressed is not null) pressed.Pressed = false;
                _pressed = null;
                if (pressed is not null && hit == pressed && pressed.IsLive && pressed.Interactable)
                {
                    _focusVisible = false;
                    pressed.Activate(this, e.Position, fromKeyboard: false);
                }
            }
        }
        if (_pressed is UiSlider drag && input.PointerHeld && drag.IsLive) drag.SetFromPointer(input.PointerPosition.X);

        if (_focus is UiTextField field && field.Editing)
        {
            foreach (char ch in input.TypedCharacters) field.Type(this, ch);
            if (input.WasPressed(Key.Backspace)) field.Type(this, '\b');
        }

        // A screen waiting for a key to bind reads the keys and the pad itself.
        if (KeysCaptured) return;
        bool shift = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
        bool typing = _focus is UiTextField;
        PlayHasKeys = PlayControlsOnTop();
        bool play = PlayHasKeys;
        if (MenuPressed(input, InputAction.NextControl, play, typing)) MoveFocusInOrder(shift ? -1 : 1);
        if (!play)
        {
            if (MenuPressed(input, InputAction.MenuDown, play, typing)) MoveFocusSpatial(new Vector2(0, 1));
            if (MenuPressed(input, InputAction.MenuUp, play, typing)) MoveFocusSpatial(new Vector2(0, -1));
        }
        if (!typing && !play)
        {
            if (MenuPressed(input, InputAction.MenuRight, play, typing) && !(_focus?.Nudge(this, 1) ?? false)) MoveFocusSpatial(new Vector2(1, 0));
            if (MenuPressed(input, InputAction.MenuLeft, play, typing) && !(_focus?.Nudge(this, -1) ?? false)) MoveFocusSpatial(new Vector2(-1, 0));
        }
        bool confirm = MenuPressed(input, InputAction.Confirm, play, typing)
            || (!play && !typing && input.WasPressed(Key.Space) && _focusVisible);
        if (confirm && _focus is not null && IsReachable(_focus))
        {
            _focusVisible = true;
            _focus.Activate(this, _focus.ScreenRect.Center, fromKeyboard: true);
        }
    }

    /// <summary>Play controls are shown, and every control a player could reach shares their screen (no dialog over it).</summary>
    private bool PlayControlsOnTop()
    {
        if (_playControls.Count == 0) return false;
        CollectReachable();
        for (int i = 0; i < _reachable.Count; i++)
        {
            var root = TopOf(_reachable[i].Owner);
            bool shared = false;
            for (int p = 0; p < _playControls.Count && !shared; p++) shared = TopOf(_playControls[p]) == root;
            if (!shared) return false;
        }
        return true;
    }

    private static SceneObject TopOf(SceneObject o)
    {
        while (o.Parent is not null) o = o.Parent;
        return o;
    }

    /// <summary>On-screen play controls on this object came on screen; while they are on top they own the play keys.</summary>
    internal void PlayControlsShown(SceneObject owner)
    {
        if (!_playControls.Contains(owner)) _playControls.Add(owner);
    }

    internal void PlayControlsHidden(SceneObject owner) => _playControls.Remove(owner);

    /// <summary>
    /// A menu action newly pressed. Over play controls only its keys count, and only those no driving action holds:
    /// the pad and the driving keys drive there. In a text field a key that types is the field's.
    /// </summary>
    private bool MenuPressed(InputState input, InputAction action, bool play, bool typing)
    {
        var b = _bindings[action];
        if (KeyPressed(input, b.FirstKey, play, typing) || KeyPressed(input, b.SecondKey, play, typing)) return true;
        return !play && (PadPressed(input, b.FirstPad) || PadPressed(input, b.SecondPad));
    }

    private bool KeyPressed(InputState input, Key key, bool play, bool typing)
    {
        if (key == Key.None || !input.WasPressed(key)) return false;
        if (typing && key is Key.Space or (>= Key.A and <= Key.Digit9)) return false;
        if (!play) return true;
        for (var a = InputAction.Throttle; a <= InputAction.Handbrake; a++)
            if (_bindings[a].Has(key)) return false;
        return true;
    }

    private static bool PadPressed(InputState input, PadControl pad) =>
        InputBindings.IsButton(pad) && input.WasPressed(InputBindings.ButtonOf(pad));

    internal void SetFocus(UiControl? control, bool visible)
    {
        if (_focus == control) { _focusVisible |= visible; return; }
        if (_focus is not null) _focus.Focused = false;
        _focus = control;
        if (control is not null) control.Focused = true;
        _focusVisible = visible && control is not null;
    }

    /// <summary>Gives a control the focus, as a click on it would.</summary>
    /// <summary>While true, keys and pad buttons neither move the focus nor press anything; the pointer still works.</summary>
    public bool KeysCaptured { get; set; }

    public void GiveFocus(UiControl control) => SetFocus(control, false);

    private void CollectReachable()
    {
        _reachable.Clear();
        for (int i = 0; i < _drawList.Count; i++)
            if (_drawList[i] is UiControl { Focusable: true } c && IsReachable(c) && IsShown(c)) _reachable.Add(c);
    }

    private void MoveFocusInOrder(int step)
    {
        CollectReachable();
        SortInReadingOrder(_reachable);
        if (_reachable.Count == 0) return;
        int at = _focus is null ? (step > 0 ? -1 : 0) : _reachable.IndexOf(_focus);
        int next = ((at + step) % _reachable.Count + _reachable.Count) % _reachable.Count;
        SetFocus(_reachable[next], true);
    }

    /// <summary>Rows from the top, each from the left: Tab walks a screen as it is read, whatever order it was built in.</summary>
    internal static void SortInReadingOrder(List<UiControl> controls)
    {
        // Insertion sort: a handful of controls, no allocation, and stable for equal places.
        for (int i = 1; i < controls.Count; i++)
        {
            var item = controls[i];
            int j = i - 1;
            while (j >= 0 && ReadsAfter(controls[j].ScreenRect, item.ScreenRect)) { controls[j + 1] = controls[j]; j--; }
            controls[j + 1] = item;
        }
    }

    private static bool ReadsAfter(ScreenRect a, ScreenRect b)
    {
        var ca = a.Center;
        var cb = b.Center;
        // On one row when each centre lies within the other's height.
        bool sameRow = MathF.Abs(ca.Y - cb.Y) < MathF.Min(a.Height, b.Height) / 2;
        return sameRow ? ca.X > cb.X : ca.Y > cb.Y;
    }

    private void MoveFocusSpatial(Vector2 dir)
    {
        CollectReachable();
        if (_reachable.Count == 0) return;
        if (_focus is null || !_reachable.Contains(_focus)) { SetFocus(_reachable[0], true); return; }
        var from = _focus.ScreenRect.Center;
        UiControl? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _reachable)
        {
            if (c == _focus) continue;
            var d = c.ScreenRect.Center - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best is not null) SetFocus(best, true);
        else _focusVisible = true;
    }

    internal void Raise<T>(UiEvent e, T value) => e.Raise(value, _log);

    /// <summary>An element went away. A held or focused control is let go at the next input, unless it is back by then.</summary>
    internal void Forget(UiElement el)
    {
        if (el is UiControl c && c != _pressed) c.Pressed = false;
    }

    /// <summary>Drawn at all: live, on the screen and not faded out. Focus stops only on what is shown.</summary>
    public bool IsShown(UiElement el) =>
        el.IsLive && el.EffectiveOpacity > 0.02f && el.ScreenRect.Width > 0 && el.ScreenRect.Height > 0 && el.ScreenRect.Overlaps(Screen);

    /// <summary>What takes a click at the control's centre instead of it (a dialog, an ad), or null when nothing does.</summary>
    public UiElement? CoverOf(UiControl c)
    {
        var hit = HitTest(c.ScreenRect.Center);
        return hit == c ? null : hit;
    }

    /// <summary>The controls shown on the screen, topmost first (as of the last layout).</summary>
    public void ShownControls(List<UiControl> into)
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
            if (_drawList[i] is UiControl c && IsShown(c)) into.Add(c);
    }

    // ---- automation ----

    /// <summary>
    /// The live, interactable control whose primary event is bound to the handler (and fixed argument,
    /// when given), in drawing order; null if none.
    /// </summary>
    public UiControl? FindControl(string handlerName, string? argument)
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            if (_drawList[i] is not UiControl c || !c.IsLive || !c.Interactable) continue;
            foreach (var b in c.PrimaryEvent.Bindings)
                if (b.HandlerName == handlerName && (argument is null || b.FixedArgument == argument)) return c;
        }
        return null;
    }
}
