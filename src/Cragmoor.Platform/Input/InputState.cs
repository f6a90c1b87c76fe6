using System.Numerics;

namespace Cragmoor.Platform.Input;

/// <summary>
/// This frame's input: held and newly pressed keys, the pointer, typed characters and the gamepad.
/// The window (or the automation harness) fills it before the frame runs; both use the same path.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _wasDown = new bool[(int)Key.Count];
    private readonly bool[] _injectedDown = new bool[(int)Key.Count];
    private readonly bool[] _padDown = new bool[(int)GamepadButton.Count];
    private readonly bool[] _padWasDown = new bool[(int)GamepadButton.Count];
    private readonly float[] _axes = new float[(int)GamepadAxis.Count];
    private readonly List<PointerEvent> _pointerEvents = new();
    private readonly List<PointerEvent> _nextPointerEvents = new();
    private readonly List<char> _chars = new();
    private readonly List<char> _nextChars = new();
    private readonly bool[] _deviceDown = new bool[(int)Key.Count];
    private readonly bool[] _devicePad = new bool[(int)GamepadButton.Count];
    private readonly float[] _deviceAxes = new float[(int)GamepadAxis.Count];

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool GamepadConnected { get; private set; }

    public bool IsDown(Key key) => _down[(int)key];
    public bool WasPressed(Key key) => _down[(int)key] && !_wasDown[(int)key];
    public bool WasReleased(Key key) => !_down[(int)key] && _wasDown[(int)key];
    public bool IsDown(GamepadButton b) => _padDown[(int)b];
    public bool WasPressed(GamepadButton b) => _padDown[(int)b] && !_padWasDown[(int)b];
    public float Axis(GamepadAxis axis) => _axes[(int)axis];

    /// <summary>Pointer presses and releases of this frame, in order.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => _pointerEvents;

    /// <summary>Characters typed this frame, in order.</summary>
    public IReadOnlyList<char> TypedCharacters => _chars;

    /// <summary>Takes this frame's press of the key: whoever looks after this sees it held, not newly pressed.</summary>
    public void Consume(Key key) => _wasDown[(int)key] = _down[(int)key];

    // ---- fed by the window ----

    public void SetDeviceKey(Key key, bool down) => _deviceDown[(int)key] = down;
    public void SetDevicePointer(Vector2 position, bool held) { PointerPosition = position; PointerHeld = held; }
    public void AddPointerEvent(PointerEvent e) => _nextPointerEvents.Add(e);
    public void AddCharacter(char c) => _nextChars.Add(c);
    public void SetGamepad(bool connected) => GamepadConnected = connected;
    public void SetDeviceButton(GamepadButton b, bool down) => _devicePad[(int)b] = down;
    public void SetDeviceAxis(GamepadAxis a, float value) => _deviceAxes[(int)a] = value;

    // ---- fed by the automation harness ----

    /// <summary>Holds a key as if pressed on the keyboard, until released again.</summary>
    public void HoldKey(Key key, bool down) => _injectedDown[(int)key] = down;

    /// <summary>Makes this frame's state from what was fed since the last frame.</summary>
    internal void BeginFrame()
    {
        Array.Copy(_down, _wasDown, _down.Length);
        for (int i = 0; i < _down.Length; i++) _down[i] = _deviceDown[i] || _injectedDown[i];
        Array.Copy(_padDown, _padWasDown, _padDown.Length);
        Array.Copy(_devicePad, _padDown, _padDown.Length);
        // A gamepad's east and back buttons are the back key, as Escape is on the keyboard.
        if (_padDown[(int)GamepadButton.East] || _padDown[(int)GamepadButton.Back]) _down[(int)Key.Escape] = true;
        Array.Copy(_deviceAxes, _axes, _axes.Length);
        _pointerEvents.Clear();
        _pointerEvents.AddRange(_nextPointerEvents);
        _nextPointerEvents.Clear();
        _chars.Clear();
        _chars.AddRange(_nextChars);
        _nextChars.Clear();
    }

    /// <summary>Lets go of everything (focus lost: keys released elsewhere never reach us).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_deviceDown);
        Array.Clear(_devicePad);
        Array.Clear(_deviceAxes);
    }
}
