namespace Cragmoor.Platform.Input;

public enum GamepadAxis
{
    LeftX, LeftY, RightX, RightY,
    /// <summary>Triggers run from 0 (released) to 1 (fully pressed).</summary>
    LeftTrigger, RightTrigger,
    Count,
}
