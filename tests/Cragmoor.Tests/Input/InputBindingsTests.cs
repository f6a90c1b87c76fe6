/*
 * Checks the table that ties actions to keys and pad controls: changing one slot, replacing the
 * whole set, and the text form it is stored in. Each table starts from the defaults, such as "Up W
 * | RightTrigger" for the throttle, with keys left of the bar and pad controls right of it. Two
 * rules run through the cases: actions of the same kind cannot share a control, and Escape stays
 * in Back's first key slot.
 */
using Cragmoor.Platform.Input;

namespace Cragmoor.Tests.Input;

public class InputBindingsTests
{
    /// <summary>
    /// Bind leaves the table alone when another action holds the key; Swap settles the clash by
    /// trading the two slots.
    /// </summary>
    public enum Step { Bind, Swap }

    // action, slot, key, how, expected outcome, then the throttle's and the brake's bindings afterwards
    public static TheoryData<InputAction, BindingSlot, Key, Step, BindingOutcome, string, string> KeyCases => new()
    {
        // a free key
        { InputAction.Throttle, BindingSlot.FirstKey, Key.I, Step.Bind, BindingOutcome.Bound, "I W | RightTrigger", "Down S | LeftTrigger" },
        // a key the brake holds: reported, nothing changes
        { InputAction.Throttle, BindingSlot.FirstKey, Key.S, Step.Bind, BindingOutcome.Taken, "Up W | RightTrigger", "Down S | LeftTrigger" },
        // the same, swapped: the brake gets the throttle's old key in the slot it lost
        { InputAction.Throttle, BindingSlot.FirstKey, Key.S, Step.Swap, BindingOutcome.Bound, "S W | RightTrigger", "Down Up | LeftTrigger" },
        // a menu key is of another kind: the arrows both drive and move the focus
        { InputAction.Throttle, BindingSlot.SecondKey, Key.Enter, Step.Bind, BindingOutcome.Bound, "Up Enter | RightTrigger", "Down S | LeftTrigger" },
        // Escape belongs to Back
        { InputAction.Throttle, BindingSlot.FirstKey, Key.Escape, Step.Swap, BindingOutcome.Refused, "Up W | RightTrigger", "Down S | LeftTrigger" },
        // full screen's key is of every kind
        { InputAction.Brake, BindingSlot.SecondKey, Key.F11, Step.Bind, BindingOutcome.Taken, "Up W | RightTrigger", "Down S | LeftTrigger" },
        // emptying a slot
        { InputAction.Brake, BindingSlot.SecondKey, Key.None, Step.Bind, BindingOutcome.Bound, "Up W | RightTrigger", "Down | LeftTrigger" },
        // a key asked for in a pad slot
        { InputAction.Brake, BindingSlot.FirstPad, Key.Q, Step.Bind, BindingOutcome.Refused, "Up W | RightTrigger", "Down S | LeftTrigger" },
    };

    /// <summary>
    /// Both actions are compared in full on each row, so a refused or taken key that still changed
    /// one side would show up.
    /// </summary>
    [Theory, MemberData(nameof(KeyCases))]
    public void Keys_are_bound_swapped_or_refused(InputAction action, BindingSlot slot, Key key, Step step, BindingOutcome expected,
        string throttle, string brake)
    {
        var bindings = new InputBindings();
        var outcome = step == Step.Bind ? bindings.TryBind(action, slot, key, out _, out _) : bindings.Swap(action, slot, key);

        Assert.Equal(expected, outcome);
        Assert.Equal(throttle, BindingText.Format(bindings[InputAction.Throttle]));
        Assert.Equal(brake, BindingText.Format(bindings[InputAction.Brake]));
    }

    [Fact]
    public void A_taken_key_says_who_holds_it()
    {
        var bindings = new InputBindings();
        // The slot handed back is where the holder keeps the key, not the one asked for: Space was
        // wanted as a second key but sits in the handbrake's first.
        Assert.Equal(BindingOutcome.Taken, bindings.TryBind(InputAction.SteerLeft, BindingSlot.SecondKey, Key.Space, out var holder, out var slot));
        Assert.Equal((InputAction.Handbrake, BindingSlot.FirstKey), (holder, slot));
    }

    [Fact]
    public void Back_keeps_escape_and_restore_brings_every_default_back()
    {
        var bindings = new InputBindings();
        // P is free, yet Back's first slot refuses it, since that would push Escape out. The
        // second slot takes the same key.
        Assert.Equal(BindingOutcome.Refused, bindings.TryBind(InputAction.Back, BindingSlot.FirstKey, Key.P, out _, out _));
        Assert.Equal(BindingOutcome.Bound, bindings.TryBind(InputAction.Back, BindingSlot.SecondKey, Key.P, out _, out _));
        // The right trigger was the throttle's, so the throttle gets South, the handbrake's old
        // first pad control, in exchange.
        Assert.Equal(BindingOutcome.Bound, bindings.Swap(InputAction.Handbrake, BindingSlot.FirstPad, PadControl.RightTrigger));
        Assert.Equal("Up W | South", BindingText.Format(bindings[InputAction.Throttle]));

        bindings.RestoreDefaults();
        // Walks all the actions and not just the three changed above; Count ends the enum and is
        // no action itself.
        for (var a = (InputAction)0; a < InputAction.Count; a++) Assert.Equal(InputBindings.Default(a), bindings[a]);
    }

    [Fact]
    public void A_pad_button_swaps_like_a_key_and_drives()
    {
        var bindings = new InputBindings();
        Assert.Equal(BindingOutcome.Taken, bindings.TryBind(InputAction.Throttle, BindingSlot.FirstPad, PadControl.South, out var holder, out _));
        Assert.Equal(InputAction.Handbrake, holder);
        Assert.Equal(BindingOutcome.Bound, bindings.Swap(InputAction.Throttle, BindingSlot.FirstPad, PadControl.South));
        // Only the traded slot changes: the trigger takes South's place and West stays second.
        Assert.Equal("Space | RightTrigger West", BindingText.Format(bindings[InputAction.Handbrake]));

        var input = new InputState();
        input.SetGamepad(true);
        input.SetDeviceButton(GamepadButton.South, true);
        // The button is set before the frame begins, so this frame sees it go down and WasPressed
        // holds.
        input.BeginFrame();
        // A plain button gives the full value of 1, though it stands where a trigger was.
        Assert.Equal(1f, bindings.Value(input, InputAction.Throttle));
        Assert.True(bindings.WasPressed(input, InputAction.Throttle));
        Assert.False(bindings.IsDown(input, InputAction.Handbrake));
    }

    /// <summary>
    /// Either side of the bar may be empty, but each holds two names at most and there is only one
    /// bar. Letter case does not matter. A number is refused, though a plain enum parse would
    /// accept it, and so are None and Count.
    /// </summary>
    [Theory]
    [InlineData("Up W | RightTrigger", true)]
    [InlineData("| LeftStickLeft", true)]
    [InlineData("j", true)]
    [InlineData("", false)]
    [InlineData("Up W E", false)]
    [InlineData("Up | South | East", false)]
    [InlineData("Up | Jump", false)]
    [InlineData("7", false)]
    [InlineData("None", false)]
    [InlineData("Count", false)]
    public void Stored_text_reads_back_or_is_refused(string text, bool reads)
    {
        Assert.Equal(reads, BindingText.TryParse(text, out var binding, out var problem));
        // The bindings are compared and not the texts, because "j" need not be written back as it
        // was typed. A refusal has to give a reason.
        if (reads) Assert.True(BindingText.TryParse(BindingText.Format(binding), out var again, out _) && again == binding);
        else Assert.NotEmpty(problem);
    }

    /// <summary>
    /// The last two columns name the clashing actions. The same action twice means its binding is
    /// wrong by itself: it takes Escape, gives Escape up, or holds one key in both slots. Rows that
    /// are taken leave them at default, unread.
    /// </summary>
    public static TheoryData<InputAction, ActionBinding, bool, InputAction, InputAction> StoredSets => new()
    {
        // the throttle on the brake's key, the brake not moved: the pair is named
        { InputAction.Throttle, new ActionBinding(Key.S), false, InputAction.Throttle, InputAction.Brake },
        { InputAction.Throttle, new ActionBinding(Key.Escape), false, InputAction.Throttle, InputAction.Throttle },
        { InputAction.Back, new ActionBinding(Key.P), false, InputAction.Back, InputAction.Back },
        { InputAction.Throttle, new ActionBinding(Key.I, Key.I), false, InputAction.Throttle, InputAction.Throttle },
        { InputAction.Throttle, new ActionBinding(Key.I, Key.None, PadControl.RightShoulder), true, default, default },
        // a menu key on a driving action is fine
        { InputAction.Throttle, new ActionBinding(Key.Enter), true, default, default },
    };

    [Theory, MemberData(nameof(StoredSets))]
    public void A_stored_set_that_clashes_or_moves_escape_is_not_taken(InputAction action, ActionBinding binding, bool taken,
        InputAction first, InputAction second)
    {
        var bindings = new InputBindings();
        var set = new ActionBinding[(int)InputAction.Count];
        // The rest of the set is the defaults, so any clash must involve the one binding put in
        // below.
        for (int i = 0; i < set.Length; i++) set[i] = InputBindings.Default((InputAction)i);
        set[(int)action] = binding;

        Assert.Equal(taken, bindings.TrySetAll(set, out var a, out var b));
        // After a refusal the action still has its default, so the bad binding was not left in the
        // table.
        Assert.Equal(taken ? binding : InputBindings.Default(action), bindings[action]);
        if (!taken) Assert.Equal((first, second), (a, b));
    }
}
