namespace Cragmoor.Platform.Input;

/// <summary>A pad's button, trigger or stick direction, as one bindable control reading 0 to 1.</summary>
public enum PadControl
{
    None = 0,
    South, East, West, North,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder, Start, Back,
    LeftTrigger, RightTrigger,
    LeftStickLeft, LeftStickRight, LeftStickUp, LeftStickDown,
    RightStickLeft, RightStickRight, RightStickUp, RightStickDown,
    Count,
}
