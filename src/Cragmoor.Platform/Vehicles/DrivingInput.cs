using Cragmoor.Platform.Input;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;

namespace Cragmoor.Platform.Vehicles;

/// <summary>
/// The player's driving input, merged from the keyboard and a gamepad (through the host's bindings), the on-screen
/// buttons and an injected source (automation), once a frame. All of it is zero unless driving controls are shown.
/// </summary>
public sealed class DrivingInput
{
    private const float StickDeadZone = 0.15f;
    private const float TriggerDeadZone = 0.05f;
    // Keys and buttons are all-or-nothing, so their steering ramps in; it lets go quicker than it turns in.
    private const float DigitalSteerRate = 3.5f;
    private const float DigitalReturnRate = 7f;

    private readonly SceneContext _context;
    private readonly List<DrivingControls> _shown;
    private long _frame = -1;
    private float _digitalSteer;
    private float _throttle, _brake, _steer;
    private bool _handbrake;
    private float _heldThrottle, _heldBrake, _heldSteer;
    private bool _heldHandbrake;

    internal DrivingInput(SceneContext context, List<DrivingControls> shown)
    {
        _context = context;
        _shown = shown;
    }

    /// <summary>0..1.</summary>
    public float Throttle { get { Refresh(); return Accepting ? MathF.Max(_throttle, _heldThrottle) : 0f; } }

    /// <summary>0..1; held while nearly stopped it reverses.</summary>
    public float Brake { get { Refresh(); return Accepting ? MathF.Max(_brake, _heldBrake) : 0f; } }

    /// <summary>-1 full left to +1 full right.</summary>
    public float Steer { get { Refresh(); return Accepting ? Math.Clamp(_steer + _heldSteer, -1f, 1f) : 0f; } }

    public bool Handbrake { get { Refresh(); return Accepting && (_handbrake || _heldHandbrake); } }

    /// <summary>True while live driving controls let the input through.</summary>
    public bool Accepting => _shown.Count > 0;

    /// <summary>Holds an injected input, merged with the devices' like keys held, until released or replaced.</summary>
    public void Hold(float throttle, float brake, float steer, bool handbrake)
    {
        _heldThrottle = Sanitise(throttle, 0f, 1f);
        _heldBrake = Sanitise(brake, 0f, 1f);
        _heldSteer = Sanitise(steer, -1f, 1f);
        _heldHandbrake = handbrake;
    }

    public void Release() => Hold(0f, 0f, 0f, false);

    /// <summary>Samples this frame's devices; once a frame, whoever asks first.</summary>
    internal void Refresh()
    {
        long frame = _context.Clock.Frame;
        if (frame == _frame) return;
        // A gap means nobody drove for a while: start the ramp again rather than jump.
        if (frame != _frame + 1) _digitalSteer = 0f;
        _frame = frame;

        if (_shown.Count == 0)
        {
            _throttle = _brake = _steer = _digitalSteer = 0f;
            _handbrake = false;
            return;
        }

        var input = _context.Input;
        var bindings = _context.Bindings;
        // Under a dialog the keys and the gamepad work the dialog; they do not drive as well.
        bool keys = _context.Ui.PlayHasKeys;
        bool pad = keys && input.GamepadConnected;
        bool up = keys && bindings.KeyDown(input, InputAction.Throttle);
        bool down = keys && bindings.KeyDown(input, InputAction.Brake);
        // A pad button on a steering action is all or nothing, as a key is: it ramps in with the keys.
        bool left = keys && (bindings.KeyDown(input, InputAction.SteerLeft) || (pad && bindings.PadButtonDown(input, InputAction.SteerLeft)));
        bool right = keys && (bindings.KeyDown(input, InputAction.SteerRight) || (pad && bindings.PadButtonDown(input, InputAction.SteerRight)));
        bool handbrake = keys && bindings.KeyDown(input, InputAction.Handbrake);
        for (int i = 0; i < _shown.Count; i++)
        {
            var c = _shown[i];
            up |= DrivingControls.Held(c.Accelerate);
            down |= DrivingControls.Held(c.Reverse);
            left |= DrivingControls.Held(c.SteerLeft);
            right |= DrivingControls.Held(c.SteerRight);
            handbrake |= DrivingControls.Held(c.Handbrake);
        }

        float throttle = up ? 1f : 0f;
        float brake = down ? 1f : 0f;
        float target = (right ? 1f : 0f) - (left ? 1f : 0f);
        bool returning = target == 0f || (_digitalSteer != 0f && MathF.Sign(target) != MathF.Sign(_digitalSteer));
        _digitalSteer = Vectors.Approach(_digitalSteer, target, (returning ? DigitalReturnRate : DigitalSteerRate) * _context.Clock.Delta);

        float stick = 0f;
        if (pad)
        {
            throttle = MathF.Max(throttle, Travel(input, bindings[InputAction.Throttle], buttons: true));
            brake = MathF.Max(brake, Travel(input, bindings[InputAction.Brake], buttons: true));
            stick = Travel(input, bindings[InputAction.SteerRight], buttons: false) - Travel(input, bindings[InputAction.SteerLeft], buttons: false);
            handbrake |= Travel(input, bindings[InputAction.Handbrake], buttons: true) >= 0.5f;
        }

        _throttle = throttle;
        _brake = brake;
        _steer = Math.Clamp(_digitalSteer + stick, -1f, 1f);
        _handbrake = handbrake;
    }

    /// <summary>The farther of the action's two pad controls, past the dead zone of its kind (trigger or stick); buttons read 1 or 0 where asked for.</summary>
    private static float Travel(InputState input, ActionBinding binding, bool buttons) =>
        MathF.Max(Travel(input, binding.FirstPad, buttons), Travel(input, binding.SecondPad, buttons));

    private static float Travel(InputState input, PadControl pad, bool buttons)
    {
        if (InputBindings.IsAnalogTrigger(pad)) return DeadZone(InputBindings.PadValue(input, pad), TriggerDeadZone);
        if (InputBindings.IsStick(pad)) return DeadZone(InputBindings.PadValue(input, pad), StickDeadZone);
        return buttons ? InputBindings.PadValue(input, pad) : 0f;
    }

    // Rescaled so the input still runs 0..1 past the dead zone.
    private static float DeadZone(float value, float zone)
    {
        if (!(value > zone)) return 0f;
        return MathF.Min(1f, (value - zone) / (1f - zone));
    }

    private static float Sanitise(float v, float min, float max) => float.IsFinite(v) ? Math.Clamp(v, min, max) : 0f;
}
