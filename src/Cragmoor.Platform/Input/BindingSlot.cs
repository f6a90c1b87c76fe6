namespace Cragmoor.Platform.Input;

/// <summary>Each action has two keys and two pad controls.</summary>
public enum BindingSlot
{
    FirstKey,
    SecondKey,
    FirstPad,
    SecondPad,
}
