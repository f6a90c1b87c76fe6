using System.Numerics;
using Cragmoor.Platform.Input;
using Raylib_cs;

using PadAxis = Cragmoor.Platform.Input.GamepadAxis;
using PadButton = Cragmoor.Platform.Input.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;

namespace Cragmoor.Desktop.Input;

/// <summary>
/// Copies raylib's keyboard, mouse and first gamepad into the host's input state once a frame, keeping the presses
/// that went down and up again between two frames: a key's from raylib's queue of presses, the mouse button's from
/// the X server's raw events.
/// </summary>
internal sealed class RaylibInputPoller : IDisposable
{
    /// <summary>
    /// Measured on the stick's distance from its centre, while the trigger's is measured after the
    /// raw value is brought to 0 to 1.
    /// </summary>
    public const float StickDeadZone = 0.15f;
    public const float TriggerDeadZone = 0.05f;

    private static readonly (Key key, KeyboardKey raylib)[] KeyMap = BuildKeyMap();

    /// <summary>
    /// Face buttons are matched by position, not by the letter printed on them. raylib's Trigger1
    /// buttons are the shoulder buttons; the analogue triggers are read as axes in PollGamepad.
    /// </summary>
    private static readonly (PadButton button, RlButton raylib)[] ButtonMap =
    {
        (PadButton.South, RlButton.RightFaceDown),
        (PadButton.East, RlButton.RightFaceRight),
        (PadButton.West, RlButton.RightFaceLeft),
        (PadButton.North, RlButton.RightFaceUp),
        (PadButton.DpadUp, RlButton.LeftFaceUp),
        (PadButton.DpadDown, RlButton.LeftFaceDown),
        (PadButton.DpadLeft, RlButton.LeftFaceLeft),
        (PadButton.DpadRight, RlButton.LeftFaceRight),
        (PadButton.LeftShoulder, RlButton.LeftTrigger1),
        (PadButton.RightShoulder, RlButton.RightTrigger1),
        (PadButton.Start, RlButton.MiddleRight),
        (PadButton.Back, RlButton.MiddleLeft),
    };

    private static readonly Key[] KeyOfRaylib = BuildReverseKeyMap();

    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly int[] _pressesQueued = new int[(int)Key.Count];
    private readonly RawButtonWatcher? _buttons;
    private readonly List<bool> _heard = new(16);
    private bool _buttonHeld;
    private long _eventsPolledAt = long.MaxValue;

    /// <param name="log">Where to say that quick clicks cannot be heard, when that is so.</param>
    public RaylibInputPoller(Action<string>? log = null)
    {
        if (log is not null) _buttons = RawButtonWatcher.TryStart(log);
    }

    public void Poll(InputState input)
    {
        Array.Clear(_down);
        foreach (var (key, raylib) in KeyMap)
            if (Raylib.IsKeyDown(raylib)) _down[(int)key] = true;
        for (int i = 1; i < _down.Length; i++) input.SetDeviceKey((Key)i, _down[i]);
        PollKeyTaps(input);

        var mouse = Raylib.GetMousePosition();
        if (_buttons is null) PollButtonState(input, mouse);
        else PollButtonTransitions(input, mouse);

        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed()) AddCodepoint(input, cp);

        PollGamepad(input);
    }

    /// <summary>Presses in raylib's queue whose key is no longer down went down and up within the frame.</summary>
    private void PollKeyTaps(InputState input)
    {
        Array.Clear(_pressesQueued);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if ((uint)k < (uint)KeyOfRaylib.Length && KeyOfRaylib[k] != Key.None) _pressesQueued[(int)KeyOfRaylib[k]]++;
        for (int i = 1; i < _pressesQueued.Length; i++)
        {
            // A key down now owes one press to its state; the rest were taps.
            int taps = _pressesQueued[i] - (_down[i] ? 1 : 0);
            for (int t = 0; t < taps; t++) input.AddKeyTap((Key)i);
        }
    }

    private static void PollButtonState(InputState input, System.Numerics.Vector2 mouse)
    {
        input.SetDevicePointer(mouse, Raylib.IsMouseButtonDown(MouseButton.Left));
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.AddPointerEvent(new PointerEvent(PointerAction.Down, mouse));
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.AddPointerEvent(new PointerEvent(PointerAction.Up, mouse));
    }

    private void PollButtonTransitions(InputState input, System.Numerics.Vector2 mouse)
    {
        _heard.Clear();
        _buttons!.Drain(_heard, _eventsPolledAt);
        foreach (bool down in _heard)
        {
            if (down)
            {
                // Raw events come whatever window the pointer is over: only a press over ours is ours, and then its release.
                if (_buttonHeld || !Raylib.IsCursorOnScreen()) continue;
                _buttonHeld = true;
                input.AddPointerEvent(new PointerEvent(PointerAction.Down, mouse));
            }
            else if (_buttonHeld)
            {
                _buttonHeld = false;
                input.AddPointerEvent(new PointerEvent(PointerAction.Up, mouse));
            }
        }
        input.SetDevicePointer(mouse, _buttonHeld);
    }

    /// <summary>Raylib has just read the window's events (the end of drawing does): raw clicks up to now belong to this state.</summary>
    public void MarkEventsPolled() => _eventsPolledAt = System.Diagnostics.Stopwatch.GetTimestamp();

    public void Dispose() => _buttons?.Dispose();

    private static void AddCodepoint(InputState input, int codepoint)
    {
        if (codepoint < 0x10000)
        {
            input.AddCharacter((char)codepoint);
            return;
        }
        // Beyond U+10FFFF there is no UTF-16 form, so the value is dropped.
        if (codepoint > 0x10FFFF) return;
        // A character above U+FFFF takes two chars, the high half first. For U+1F600, v is 0xF600,
        // its top ten bits 0x3D give 0xD83D and its low ten bits 0x200 give 0xDE00.
        int v = codepoint - 0x10000;
        input.AddCharacter((char)(0xD800 + (v >> 10)));
        input.AddCharacter((char)(0xDC00 + (v & 0x3FF)));
    }

    private static void PollGamepad(InputState input)
    {
        bool connected = Raylib.IsGamepadAvailable(0);
        input.SetGamepad(connected);
        if (!connected)
        {
            // Without a pad everything is written as released and centred, so a button held while
            // the pad is unplugged does not stay down.
            foreach (var (button, _) in ButtonMap) input.SetDeviceButton(button, false);
            for (int a = 0; a < (int)PadAxis.Count; a++) input.SetDeviceAxis((PadAxis)a, 0f);
            return;
        }
        foreach (var (button, raylib) in ButtonMap) input.SetDeviceButton(button, Raylib.IsGamepadButtonDown(0, raylib));

        // Sticks keep raylib's sense: right and down are positive.
        var left = Stick(Raylib.GetGamepadAxisMovement(0, RlAxis.LeftX), Raylib.GetGamepadAxisMovement(0, RlAxis.LeftY));
        // Both axes of a stick go in together because the dead zone depends on their combined
        // length.
        var right = Stick(Raylib.GetGamepadAxisMovement(0, RlAxis.RightX), Raylib.GetGamepadAxisMovement(0, RlAxis.RightY));
        input.SetDeviceAxis(PadAxis.LeftX, left.X);
        input.SetDeviceAxis(PadAxis.LeftY, left.Y);
        input.SetDeviceAxis(PadAxis.RightX, right.X);
        input.SetDeviceAxis(PadAxis.RightY, right.Y);
        input.SetDeviceAxis(PadAxis.LeftTrigger, Trigger(Raylib.GetGamepadAxisMovement(0, RlAxis.LeftTrigger)));
        input.SetDeviceAxis(PadAxis.RightTrigger, Trigger(Raylib.GetGamepadAxisMovement(0, RlAxis.RightTrigger)));
    }

    /// <summary>A radial dead zone, rescaled so the stick still reaches 1 at its rim.</summary>
    public static Vector2 Stick(float x, float y)
    {
        var v = new Vector2(x, y);
        float length = v.Length();
        // Past this check the length is above zero, so the division below is defined.
        if (length <= StickDeadZone) return Vector2.Zero;
        // At (0.575, 0) the length gives 0.425 / 0.85, so the result is (0.5, 0). A corner reading
        // of (1, 1) is longer than 1 and is capped to length 1, about (0.71, 0.71).
        float scaled = Math.Min(1f, (length - StickDeadZone) / (1f - StickDeadZone));
        return v / length * scaled;
    }

    /// <summary>raylib's triggers rest at -1 and run to +1; the game wants 0 to 1.</summary>
    public static float Trigger(float raw)
    {
        // Raw 0 becomes 0.5 and, after the dead zone, 0.45 / 0.95 or about 0.47. Raw 1 still gives
        // exactly full travel, and the clamp holds readings outside -1 to +1.
        float t = Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
        return t <= TriggerDeadZone ? 0f : (t - TriggerDeadZone) / (1f - TriggerDeadZone);
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter),
            (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Delete, KeyboardKey.Delete),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        };
        // These loops count both enums up in step, so letters, digits and function keys must each
        // stay consecutive and in order in Key.
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }

    private static Key[] BuildReverseKeyMap()
    {
        var reverse = new Key[512];
        foreach (var (key, raylib) in KeyMap)
            if ((int)raylib < reverse.Length) reverse[(int)raylib] = key;
        return reverse;
    }
}
