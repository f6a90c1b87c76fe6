/*
 * Numbers the gamepad buttons that index InputState's arrays.
 */
namespace Cragmoor.Platform.Input;

public enum GamepadButton
{
    South, East, West, North,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder, Start, Back,
    /// <summary>
    /// Must stay last, since it sizes those arrays.
    /// </summary>
    Count,
}
