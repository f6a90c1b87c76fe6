/*
 * Holds one action's four slots as an immutable value: reads by slot tolerate the wrong kind of
 * slot, while edits return a changed copy that the caller must store.
 */
namespace Cragmoor.Platform.Input;

/// <summary>The keys and pad controls of one action; <see cref="Key.None"/> and <see cref="PadControl.None"/> are empty slots.</summary>
public readonly record struct ActionBinding(Key FirstKey, Key SecondKey = Key.None, PadControl FirstPad = PadControl.None,
    PadControl SecondPad = PadControl.None)
{
    /// <summary>
    /// Without the None test, two actions with empty second keys would seem to clash in
    /// InputBindings.TrySetAll, which passes empty slots too.
    /// </summary>
    public bool Has(Key key) => key != Key.None && (FirstKey == key || SecondKey == key);
    public bool Has(PadControl pad) => pad != PadControl.None && (FirstPad == pad || SecondPad == pad);

    public Key KeyIn(BindingSlot slot) => slot switch
    {
        BindingSlot.FirstKey => FirstKey,
        BindingSlot.SecondKey => SecondKey,
        _ => Key.None,
    };

    /// <summary>
    /// A key slot yields None, the same answer as an empty pad slot.
    /// </summary>
    public PadControl PadIn(BindingSlot slot) => slot switch
    {
        BindingSlot.FirstPad => FirstPad,
        BindingSlot.SecondPad => SecondPad,
        _ => PadControl.None,
    };

    public ActionBinding WithKey(BindingSlot slot, Key key) => slot switch
    {
        BindingSlot.FirstKey => this with { FirstKey = key },
        BindingSlot.SecondKey => this with { SecondKey = key },
        _ => throw new ArgumentOutOfRangeException(nameof(slot), slot, "not a key slot"),
    };

    /// <summary>
    /// PadControl.None empties the slot; a key slot throws, so InputBindings checks the slot's kind
    /// first.
    /// </summary>
    public ActionBinding WithPad(BindingSlot slot, PadControl pad) => slot switch
    {
        BindingSlot.FirstPad => this with { FirstPad = pad },
        BindingSlot.SecondPad => this with { SecondPad = pad },
        _ => throw new ArgumentOutOfRangeException(nameof(slot), slot, "not a pad slot"),
    };
}
