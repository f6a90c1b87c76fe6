namespace Cragmoor.Platform.Input;

/// <summary>
/// Which keys and pad controls work each action. Two actions of the same kind (driving, menus) never share a key
/// or a pad control: a request for one that is taken reports who holds it, so the controls page can offer a swap.
/// Back and full screen are of every kind. Escape is Back's, always.
/// </summary>
public sealed class InputBindings
{
    private const float PressedAt = 0.5f;

    private readonly ActionBinding[] _bindings = new ActionBinding[(int)InputAction.Count];

    public InputBindings() => RestoreDefaults();

    /// <summary>Goes up on every change, so a reader can cache what it derived from the bindings.</summary>
    public int Version { get; private set; }

    public ActionBinding this[InputAction action] => _bindings[(int)action];

    public static ActionBinding Default(InputAction action) => action switch
    {
        InputAction.Throttle => new(Key.Up, Key.W, PadControl.RightTrigger),
        InputAction.Brake => new(Key.Down, Key.S, PadControl.LeftTrigger),
        InputAction.SteerLeft => new(Key.Left, Key.A, PadControl.LeftStickLeft),
        InputAction.SteerRight => new(Key.Right, Key.D, PadControl.LeftStickRight),
        InputAction.Handbrake => new(Key.Space, Key.None, PadControl.South, PadControl.West),
        InputAction.MenuUp => new(Key.Up, Key.None, PadControl.DpadUp),
        InputAction.MenuDown => new(Key.Down, Key.None, PadControl.DpadDown),
        InputAction.MenuLeft => new(Key.Left, Key.None, PadControl.DpadLeft),
        InputAction.MenuRight => new(Key.Right, Key.None, PadControl.DpadRight),
        InputAction.Confirm => new(Key.Enter, Key.None, PadControl.South),
        InputAction.NextControl => new(Key.Tab),
        InputAction.Back => new(Key.Escape, Key.None, PadControl.East, PadControl.Back),
        InputAction.FullScreen => new(Key.F11),
        _ => throw new ArgumentOutOfRangeException(nameof(action), action, null),
    };

    public void RestoreDefaults()
    {
        for (int i = 0; i < _bindings.Length; i++) _bindings[i] = Default((InputAction)i);
        Version++;
    }

    /// <summary>
    /// Puts the key in the slot unless another action of the same kind has it (then <paramref name="holder"/> and
    /// <paramref name="holderSlot"/> say where it is, and nothing changes). <see cref="Key.None"/> empties the slot.
    /// </summary>
    public BindingOutcome TryBind(InputAction action, BindingSlot slot, Key key, out InputAction holder, out BindingSlot holderSlot) =>
        Bind(action, slot, IsKeySlot(slot), (int)key, swap: false, out holder, out holderSlot);

    /// <inheritdoc cref="TryBind(InputAction, BindingSlot, Key, out InputAction, out BindingSlot)"/>
    public BindingOutcome TryBind(InputAction action, BindingSlot slot, PadControl pad, out InputAction holder, out BindingSlot holderSlot) =>
        Bind(action, slot, !IsKeySlot(slot), (int)pad, swap: false, out holder, out holderSlot);

    /// <summary>
    /// Binds a key that another action holds and gives that action this slot's old key in its place.
    /// Refused (nothing changes) where the Escape rule forbids the new key.
    /// </summary>
    public BindingOutcome Swap(InputAction action, BindingSlot slot, Key key) =>
        Bind(action, slot, IsKeySlot(slot), (int)key, swap: true, out _, out _);

    /// <inheritdoc cref="Swap(InputAction, BindingSlot, Key)"/>
    public BindingOutcome Swap(InputAction action, BindingSlot slot, PadControl pad) =>
        Bind(action, slot, !IsKeySlot(slot), (int)pad, swap: true, out _, out _);

    // Keys and pad controls alike, by their number in a slot of their kind; 0 is an empty slot for both.
    private BindingOutcome Bind(InputAction action, BindingSlot slot, bool fits, int code, bool swap,
        out InputAction holder, out BindingSlot holderSlot)
    {
        holder = action;
        holderSlot = slot;
        if (!fits || Refuses(action, slot, code)) return BindingOutcome.Refused;
        if (code == 0 || !FindClash(action, slot, code, out holder, out holderSlot))
        {
            Store(action, With(this[action], slot, code));
            return BindingOutcome.Bound;
        }
        if (!swap) return BindingOutcome.Taken;
        int old = CodeIn(this[action], slot);
        _bindings[(int)action] = With(this[action], slot, code);
        _bindings[(int)holder] = With(this[holder], holderSlot, 0);
        // The old one may clash with a third action of the holder's kind: the holder's slot is then left empty.
        if (old != 0 && !Refuses(holder, holderSlot, old) && !FindClash(holder, holderSlot, old, out _, out _))
            _bindings[(int)holder] = With(this[holder], holderSlot, old);
        Version++;
        return BindingOutcome.Bound;
    }

    /// <summary>
    /// Takes a whole set, as read back from storage (one binding per action, in action order); false (nothing
    /// changes) if it breaks the Escape rule or puts one key on two actions of a kind, with the actions at fault
    /// (the same action twice where it clashes with itself or moves Escape).
    /// </summary>
    public bool TrySetAll(ReadOnlySpan<ActionBinding> set, out InputAction first, out InputAction second)
    {
        if (set.Length != _bindings.Length) throw new ArgumentException("one binding per action", nameof(set));
        for (int i = 0; i < set.Length; i++)
        {
            var a = (InputAction)i;
            var b = set[i];
            first = second = a;
            if (Refuses(a, BindingSlot.FirstKey, b.FirstKey) || Refuses(a, BindingSlot.SecondKey, b.SecondKey)) return false;
            if (b.FirstKey != Key.None && b.FirstKey == b.SecondKey) return false;
            if (b.FirstPad != PadControl.None && b.FirstPad == b.SecondPad) return false;
            for (int j = i + 1; j < set.Length; j++)
            {
                if (!SameKind(a, (InputAction)j)) continue;
                var o = set[j];
                second = (InputAction)j;
                if (o.Has(b.FirstKey) || o.Has(b.SecondKey) || o.Has(b.FirstPad) || o.Has(b.SecondPad)) return false;
            }
        }
        first = second = default;
        set.CopyTo(_bindings);
        Version++;
        return true;
    }

    public bool IsDown(InputState input, InputAction action)
    {
        var b = this[action];
        if (Down(input, b.FirstKey) || Down(input, b.SecondKey)) return true;
        return input.GamepadConnected && (PadValue(input, b.FirstPad) >= PressedAt || PadValue(input, b.SecondPad) >= PressedAt);
    }

    /// <summary>Newly pressed this frame. Triggers and sticks have no press of their own: only keys and pad buttons count.</summary>
    public bool WasPressed(InputState input, InputAction action)
    {
        var b = this[action];
        if (Pressed(input, b.FirstKey) || Pressed(input, b.SecondKey)) return true;
        return input.GamepadConnected && (Pressed(input, b.FirstPad) || Pressed(input, b.SecondPad));
    }

    /// <summary>How far the action is pressed, 0 to 1: a key is all or nothing, a trigger or stick reads its travel.</summary>
    public float Value(InputState input, InputAction action)
    {
        var b = this[action];
        if (Down(input, b.FirstKey) || Down(input, b.SecondKey)) return 1f;
        if (!input.GamepadConnected) return 0f;
        return MathF.Max(PadValue(input, b.FirstPad), PadValue(input, b.SecondPad));
    }

    /// <summary>Only the pad's travel (0 to 1), for actions read with a dead zone of their own.</summary>
    public float PadTravel(InputState input, InputAction action)
    {
        var b = this[action];
        if (!input.GamepadConnected) return 0f;
        return MathF.Max(PadValue(input, b.FirstPad), PadValue(input, b.SecondPad));
    }

    /// <summary>True if a key of the action is held (the pad is left out).</summary>
    public bool KeyDown(InputState input, InputAction action)
    {
        var b = this[action];
        return Down(input, b.FirstKey) || Down(input, b.SecondKey);
    }

    /// <summary>True if a pad button of the action is held; triggers and sticks are read through <see cref="PadTravel"/>.</summary>
    public bool PadButtonDown(InputState input, InputAction action)
    {
        var b = this[action];
        return input.GamepadConnected && (ButtonDown(input, b.FirstPad) || ButtonDown(input, b.SecondPad));
    }

    public static bool IsButton(PadControl pad) => pad is >= PadControl.South and <= PadControl.Back;

    public static bool IsKeySlot(BindingSlot slot) => slot is BindingSlot.FirstKey or BindingSlot.SecondKey;

    /// <summary>Driving actions and menu actions may share keys (the arrows do both); Back and full screen share with nothing.</summary>
    public static bool SameKind(InputAction a, InputAction b)
    {
        static int Kind(InputAction x) => x switch
        {
            <= InputAction.Handbrake => 0,
            <= InputAction.NextControl => 1,
            _ => 2,
        };
        int ka = Kind(a), kb = Kind(b);
        return ka == kb || ka == 2 || kb == 2;
    }

    // Escape works Back wherever there is a way back, so it may go nowhere else, and Back never loses it.
    private static bool Refuses(InputAction action, BindingSlot slot, Key key)
    {
        if (key == Key.Escape) return action != InputAction.Back;
        return action == InputAction.Back && slot == BindingSlot.FirstKey;
    }

    private static bool Refuses(InputAction action, BindingSlot slot, int code) => IsKeySlot(slot) && Refuses(action, slot, (Key)code);

    /// <summary>Another action of the same kind that holds the code in a slot of the slot's kind (keys or pad).</summary>
    private bool FindClash(InputAction action, BindingSlot kindOf, int code, out InputAction holder, out BindingSlot slot)
    {
        var (first, second) = IsKeySlot(kindOf) ? (BindingSlot.FirstKey, BindingSlot.SecondKey) : (BindingSlot.FirstPad, BindingSlot.SecondPad);
        for (int i = 0; i < _bindings.Length; i++)
        {
            var other = (InputAction)i;
            if (other == action || !SameKind(action, other)) continue;
            var b = _bindings[i];
            if (CodeIn(b, first) == code) { holder = other; slot = first; return true; }
            if (CodeIn(b, second) == code) { holder = other; slot = second; return true; }
        }
        holder = action;
        slot = first;
        return false;
    }

    private static int CodeIn(ActionBinding b, BindingSlot slot) => IsKeySlot(slot) ? (int)b.KeyIn(slot) : (int)b.PadIn(slot);

    private static ActionBinding With(ActionBinding b, BindingSlot slot, int code) =>
        IsKeySlot(slot) ? b.WithKey(slot, (Key)code) : b.WithPad(slot, (PadControl)code);

    private void Store(InputAction action, ActionBinding binding)
    {
        _bindings[(int)action] = binding;
        Version++;
    }

    private static bool Down(InputState input, Key key) => key != Key.None && input.IsDown(key);
    private static bool Pressed(InputState input, Key key) => key != Key.None && input.WasPressed(key);
    private static bool Pressed(InputState input, PadControl pad) => IsButton(pad) && input.WasPressed(ButtonOf(pad));
    private static bool ButtonDown(InputState input, PadControl pad) => IsButton(pad) && input.IsDown(ButtonOf(pad));

    internal static GamepadButton ButtonOf(PadControl pad) => (GamepadButton)(pad - PadControl.South);

    public static bool IsAnalogTrigger(PadControl pad) => pad is PadControl.LeftTrigger or PadControl.RightTrigger;

    public static bool IsStick(PadControl pad) => pad is >= PadControl.LeftStickLeft and <= PadControl.RightStickDown;

    /// <summary>How far one pad control is pressed, 0 to 1, whether or not the pad is connected; a button is all or nothing.</summary>
    public static float PadValue(InputState input, PadControl pad) => pad switch
    {
        PadControl.None => 0f,
        <= PadControl.Back => input.IsDown(ButtonOf(pad)) ? 1f : 0f,
        PadControl.LeftTrigger => Travel(input.Axis(GamepadAxis.LeftTrigger)),
        PadControl.RightTrigger => Travel(input.Axis(GamepadAxis.RightTrigger)),
        PadControl.LeftStickLeft => Travel(-input.Axis(GamepadAxis.LeftX)),
        PadControl.LeftStickRight => Travel(input.Axis(GamepadAxis.LeftX)),
        PadControl.LeftStickUp => Travel(-input.Axis(GamepadAxis.LeftY)),
        PadControl.LeftStickDown => Travel(input.Axis(GamepadAxis.LeftY)),
        PadControl.RightStickLeft => Travel(-input.Axis(GamepadAxis.RightX)),
        PadControl.RightStickRight => Travel(input.Axis(GamepadAxis.RightX)),
        PadControl.RightStickUp => Travel(-input.Axis(GamepadAxis.RightY)),
        PadControl.RightStickDown => Travel(input.Axis(GamepadAxis.RightY)),
        _ => 0f,
    };

    private static float Travel(float v) => v > 0f ? MathF.Min(v, 1f) : 0f;
}
