namespace Cragmoor.Platform.Input;

/// <summary>What a player can bind a key or a pad control to. The order is the order the controls page lists them.</summary>
public enum InputAction
{
    Throttle,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
    MenuUp,
    MenuDown,
    MenuLeft,
    MenuRight,
    Confirm,
    NextControl,
    Back,
    FullScreen,
    Count,
}
