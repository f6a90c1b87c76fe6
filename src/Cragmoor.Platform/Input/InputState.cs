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
    // Presses that were let go again before the frame saw them: each is played as one frame down.
    private readonly byte[] _pendingTaps = new byte[(int)Key.Count];
    private readonly byte[] _pendingPadTaps = new byte[(int)GamepadButton.Count];
    private Vector2 _devicePointer;
    private bool _devicePointerHeld;
    private Vector2 _injectedPointer;
    private bool _injectedPointerHeld;
    private bool _pointerInjected;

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
    public void SetDevicePointer(Vector2 position, bool held)
    {
        // A harness pointer stays in charge until the real one moves or is pressed.
        if (_pointerInjected && (position != _devicePointer || held)) _pointerInjected = false;
        _devicePointer = position;
        _devicePointerHeld = held;
        ApplyPointer();
    }

    /// <summary>
    /// A key that went down and up again between two frames: the next frame sees it pressed, the one after released.
    /// Two such presses are two presses, one frame apart.
    /// </summary>
    public void AddKeyTap(Key key)
    {
        ref byte n = ref _pendingTaps[(int)key];
        if (n < byte.MaxValue) n++;
    }

    /// <summary>A gamepad button that went down and up again between two frames.</summary>
    public void AddButtonTap(GamepadButton b)
    {
        ref byte n = ref _pendingPadTaps[(int)b];
        if (n < byte.MaxValue) n++;
    }
    public void AddPointerEvent(PointerEvent e) => _nextPointerEvents.Add(e);
    public void AddCharacter(char c) => _nextChars.Add(c);
    public void SetGamepad(bool connected) => GamepadConnected = connected;
    public void SetDeviceButton(GamepadButton b, bool down) => _devicePad[(int)b] = down;
    public void SetDeviceAxis(GamepadAxis a, float value) => _deviceAxes[(int)a] = value;

    // ---- fed by the automation harness ----

    /// <summary>Holds a key as if pressed on the keyboard, until released again.</summary>
    public void HoldKey(Key key, bool down) => _injectedDown[(int)key] = down;

    /// <summary>Moves the pointer (and holds or lets go of its button) as the mouse would, until the real mouse moves.</summary>
    public void InjectPointer(Vector2 position, bool held)
    {
        _pointerInjected = true;
        _injectedPointer = position;
        _injectedPointerHeld = held;
        ApplyPointer();
    }

    private void ApplyPointer()
    {
        PointerPosition = _pointerInjected ? _injectedPointer : _devicePointer;
        PointerHeld = _devicePointerHeld || (_pointerInjected && _injectedPointerHeld);
    }

    /// <summary>Makes this frame's state from what was fed since the last frame.</summary>
    internal void BeginFrame()
    {
        Array.Copy(_down, _wasDown, _down.Length);
        for (int i = 0; i < _down.Length; i++)
        {
            // A tap shows down for one frame, and only after a frame up, so each is seen pressed.
            bool tap = _pendingTaps[i] > 0 && !_wasDown[i];
            if (tap) _pendingTaps[i]--;
            _down[i] = _deviceDown[i] || _injectedDown[i] || tap;
        }
        Array.Copy(_padDown, _padWasDown, _padDown.Length);
        for (int i = 0; i < _padDown.Length; i++)
        {
            bool tap = _pendingPadTaps[i] > 0 && !_padWasDown[i];
            if (tap) _pendingPadTaps[i]--;
            _padDown[i] = _devicePad[i] || tap;
        }
        Array.Copy(_deviceAxes, _axes, _axes.Length);
        // Back's other key and its pad controls (B and the pad's Back unless rebound) are the back key, as Escape is.
        if (BackHeld()) _down[(int)Key.Escape] = true;
        _pointerEvents.Clear();
        _pointerEvents.AddRange(_nextPointerEvents);
        _nextPointerEvents.Clear();
        _chars.Clear();
        _chars.AddRange(_nextChars);
        _nextChars.Clear();
    }

    /// <summary>The bindings whose Back folds into Escape; none folds the pad's east and back buttons.</summary>
    internal InputBindings? Bindings { get; set; }

    private bool BackHeld()
    {
        if (Bindings is not { } bindings)
            return _padDown[(int)GamepadButton.East] || _padDown[(int)GamepadButton.Back];
        var back = bindings[InputAction.Back];
        if (back.SecondKey != Key.None && _down[(int)back.SecondKey]) return true;
        return InputBindings.PadValue(this, back.FirstPad) >= 0.5f || InputBindings.PadValue(this, back.SecondPad) >= 0.5f;
    }

    /// <summary>Lets go of everything (focus lost: keys released elsewhere never reach us).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_deviceDown);
        Array.Clear(_devicePad);
        Array.Clear(_deviceAxes);
        Array.Clear(_pendingTaps);
        Array.Clear(_pendingPadTaps);
        _devicePointerHeld = false;
        _injectedPointerHeld = false;
        ApplyPointer();
    }
}
