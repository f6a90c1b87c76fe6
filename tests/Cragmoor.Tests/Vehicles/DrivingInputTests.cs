/*
 * Checks how keys, gamepad, on-screen buttons and directly injected values end up in the one
 * driving input, Host.Vehicles.Input. Each test builds a ControlsRig, whose single scene holds a
 * DrivingControls with five buttons, puts a device into a held state, runs frames and then reads
 * throttle, brake, steer and handbrake. Nothing is merged until a frame runs, so the order is
 * apply, run, read. Switching the rig's Ui object off must cut every source, and the last test
 * follows a press across such a switch.
 */
using System.Numerics;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Input;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;
using Cragmoor.Platform.Vehicles;
using Cragmoor.Tests.Platform;

namespace Cragmoor.Tests.Vehicles;

public class DrivingInputTests
{
    /// <summary>
    /// Each value is turned into device state by ControlsRig.Apply. That switch has no default, so
    /// a value added here without a case there would press nothing.
    /// </summary>
    public enum Source { KeyW, KeyDownArrow, KeyD, KeySpace, PadTriggers, PadStickInDeadZone, PadStickLeft, PadWest, ScreenAccelerate, ScreenSteerLeft, ScreenHandbrake, Injected }

    /// <summary>
    /// Key steering moves by 3.5 a second: one frame gives 3.5 / 60 = 0.058, and 30 frames would
    /// give 1.75, so the expected 1 is the clamp. The stick is not ramped and reaches -1 in a
    /// single frame. The trigger pushed to 0.525 must come out as 0.5, so its raw value is not
    /// passed straight through.
    /// </summary>
    [Theory]
    // frames held, then the merged (throttle, brake, steer, handbrake)
    [InlineData(Source.KeyW, 1, 1f, 0f, 0f, false)]
    [InlineData(Source.KeyDownArrow, 1, 0f, 1f, 0f, false)]
    [InlineData(Source.KeyD, 1, 0f, 0f, 3.5f / 60f, false)]  // keys ramp the steering in
    [InlineData(Source.KeyD, 30, 0f, 0f, 1f, false)]
    [InlineData(Source.KeySpace, 1, 0f, 0f, 0f, true)]
    [InlineData(Source.PadTriggers, 1, 0.5f, 1f, 0f, false)]
    [InlineData(Source.PadStickInDeadZone, 1, 0f, 0f, 0f, false)]
    [InlineData(Source.PadStickLeft, 1, 0f, 0f, -1f, false)]
    [InlineData(Source.PadWest, 1, 0f, 0f, 0f, true)]
    [InlineData(Source.ScreenAccelerate, 1, 1f, 0f, 0f, false)]
    [InlineData(Source.ScreenSteerLeft, 30, 0f, 0f, -1f, false)]
    [InlineData(Source.ScreenHandbrake, 1, 0f, 0f, 0f, true)]
    [InlineData(Source.Injected, 1, 0.25f, 0.5f, -0.75f, true)]
    public void Every_source_reaches_the_input_only_while_driving_controls_are_shown(Source source, int frames, float throttle, float brake, float steer, bool handbrake)
    {
        // The shown pass proves that the source works at all; without it, the zeros expected in
        // the hidden pass would also be met by a source that does nothing.
        foreach (bool shown in new[] { true, false })
        {
            // A new rig for each pass, so that no held key or half-ramped steering carries over
            // from the shown pass to the hidden one.
            using var rig = new ControlsRig(shown);
            rig.Apply(source);
            rig.Frames(frames);
            var input = rig.Host.Vehicles.Input;
            var expected = shown ? (throttle, brake, steer, handbrake) : (0f, 0f, 0f, false);
            // Both sides are rounded to two decimals, so one frame of key steering, 0.0583, is
            // compared as 0.06.
            Assert.Equal(expected.Item1, input.Throttle, 2);
            Assert.Equal(expected.Item2, input.Brake, 2);
            Assert.Equal(expected.Item3, input.Steer, 2);
            Assert.Equal(expected.Item4, input.Handbrake);
        }
    }

    [Theory]
    // the action rebound, its new binding, what the hand holds ("key I", "button RightShoulder", "axis RightX 1"),
    // frames held, then the merged (throttle, brake, steer, handbrake)
    [InlineData(InputAction.Throttle, "I", "key I", 1, 1f, 0f, 0f, false)]
    [InlineData(InputAction.Throttle, "I", "key Up", 1, 0f, 0f, 0f, false)]
    [InlineData(InputAction.Throttle, "Up W | RightShoulder", "button RightShoulder", 1, 1f, 0f, 0f, false)]
    [InlineData(InputAction.Throttle, "Up W | RightShoulder", "axis RightTrigger 1", 1, 0f, 0f, 0f, false)]
    [InlineData(InputAction.Brake, "Down S | LeftStickDown", "axis LeftY 0.15", 1, 0f, 0f, 0f, false)]  // the stick's dead zone
    [InlineData(InputAction.Brake, "Down S | LeftStickDown", "axis LeftY 1", 1, 0f, 1f, 0f, false)]
    [InlineData(InputAction.SteerRight, "D Right | RightStickRight", "axis RightX 1", 1, 0f, 0f, 1f, false)]
    [InlineData(InputAction.SteerRight, "D Right | RightStickRight", "axis LeftX 1", 1, 0f, 0f, 0f, false)]
    [InlineData(InputAction.SteerLeft, "A Left | LeftShoulder", "button LeftShoulder", 1, 0f, 0f, -3.5f / 60f, false)]  // a button ramps as a key
    [InlineData(InputAction.Handbrake, "Space | RightStickDown", "axis RightY 1", 1, 0f, 0f, 0f, true)]
    [InlineData(InputAction.Handbrake, "Space | RightStickDown", "button West", 1, 0f, 0f, 0f, false)]
    public void Driving_follows_the_host_bindings(InputAction action, string binding, string held, int frames,
        float throttle, float brake, float steer, bool handbrake)
    {
        using var rig = new ControlsRig(shown: true);
        Assert.True(BindingText.TryParse(binding, out var parsed, out var problem), problem);
        // TrySetAll takes a binding for every action, so the host's present ones are copied first
        // and only the tested action is replaced. The loop relies on the actions being numbered
        // from 0 up to Count.
        var set = new ActionBinding[(int)InputAction.Count];
        for (int i = 0; i < set.Length; i++) set[i] = rig.Host.Bindings[(InputAction)i];
        set[(int)action] = parsed;
        // A refused set has to fail here; otherwise the rows that expect zeros could pass without
        // the new binding ever being in force.
        Assert.True(rig.Host.Bindings.TrySetAll(set, out _, out _));

        var input = rig.Host.Input;
        input.SetGamepad(true);
        var parts = held.Split(' ');
        // The first word picks the device, and anything but "key" or "button" is read as an axis,
        // which needs a third word for its value. The invariant culture keeps "0.15" readable on a
        // machine that writes decimals with a comma.
        switch (parts[0])
        {
            case "key": input.HoldKey(Enum.Parse<Key>(parts[1]), true); break;
            case "button": input.SetDeviceButton(Enum.Parse<GamepadButton>(parts[1]), true); break;
            default: input.SetDeviceAxis(Enum.Parse<GamepadAxis>(parts[1]), float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture)); break;
        }
        rig.Frames(frames);

        var driving = rig.Host.Vehicles.Input;
        Assert.Equal(throttle, driving.Throttle, 3);
        Assert.Equal(brake, driving.Brake, 3);
        Assert.Equal(steer, driving.Steer, 3);
        Assert.Equal(handbrake, driving.Handbrake);
    }

    [Fact]
    public void A_button_held_while_the_controls_are_hidden_is_let_go()
    {
        using var rig = new ControlsRig(shown: true);
        rig.Apply(Source.ScreenAccelerate);
        rig.Frames(2);
        // Shows that the press took hold; without this, the zero at the end would prove nothing.
        Assert.Equal(1f, rig.Host.Vehicles.Input.Throttle);

        // Hidden mid-press: the release lands on nothing, and the button must not stay down.
        rig.Ui.SetSwitchedOn(false);
        rig.Host.Input.SetDevicePointer(Vector2.Zero, false);
        rig.Host.Input.AddPointerEvent(new PointerEvent(PointerAction.Up, Vector2.Zero));
        // This frame has to run while the controls are still hidden, so that the release is used
        // up before they come back.
        rig.Frames(1);
        rig.Ui.SetSwitchedOn(true);
        rig.Frames(1);
        Assert.Equal(0f, rig.Host.Vehicles.Input.Throttle);
    }

    private sealed class ControlsRig : IDisposable
    {
        private readonly EngineFixture _engine;
        /// <summary>
        /// Filled in by the scene's build callback, as Ui is, so both are null until the fixture
        /// has built the scene.
        /// </summary>
        private DrivingControls _controls = null!;

        public ControlsRig(bool shown)
        {
            var catalog = new SceneCatalog().Add("Drive", scene =>
            {
                Ui = scene.Create("Driving UI");
                Ui.Add<UiPanel>();
                _controls = Ui.Add<DrivingControls>();
                _controls.Accelerate = Button(scene, "Accelerate", 500f);
                _controls.Reverse = Button(scene, "Reverse", 300f);
                _controls.SteerLeft = Button(scene, "Left", -500f);
                _controls.SteerRight = Button(scene, "Right", -300f);
                _controls.Handbrake = Button(scene, "Handbrake", 0f);
                // The buttons are children of Ui, so this one switch hides them together with the
                // controls.
                Ui.SetSwitchedOn(shown);
            });
            _engine = new EngineFixture(catalog);
        }

        public GameHost Host => _engine.Host;
        public SceneObject Ui { get; private set; } = null!;

        public void Frames(int n) => _engine.Frames(n);

        /// <summary>
        /// Leaves the source held: nothing here lets go, so it lasts for as many frames as the test
        /// then runs.
        /// </summary>
        public void Apply(Source source)
        {
            var input = Host.Input;
            switch (source)
            {
                case Source.KeyW: input.HoldKey(Key.W, true); break;
                case Source.KeyDownArrow: input.HoldKey(Key.Down, true); break;
                case Source.KeyD: input.HoldKey(Key.D, true); break;
                case Source.KeySpace: input.HoldKey(Key.Space, true); break;
                case Source.PadTriggers:
                    input.SetGamepad(true);
                    input.SetDeviceAxis(GamepadAxis.RightTrigger, 0.525f);
                    input.SetDeviceAxis(GamepadAxis.LeftTrigger, 1f);
                    break;
                case Source.PadStickInDeadZone: input.SetGamepad(true); input.SetDeviceAxis(GamepadAxis.LeftX, 0.1f); break;
                case Source.PadStickLeft: input.SetGamepad(true); input.SetDeviceAxis(GamepadAxis.LeftX, -1f); break;
                case Source.PadWest: input.SetGamepad(true); input.SetDeviceButton(GamepadButton.West, true); break;
                case Source.ScreenAccelerate: Hold(_controls.Accelerate!); break;
                case Source.ScreenSteerLeft: Hold(_controls.SteerLeft!); break;
                case Source.ScreenHandbrake: Hold(_controls.Handbrake!); break;
                // Goes past Host.Input and writes the driving input itself, yet it must still be
                // dropped while the controls are hidden.
                case Source.Injected: Host.Vehicles.Input.Hold(0.25f, 0.5f, -0.75f, true); break;
            }
        }

        private void Hold(UiButton button)
        {
            // Lay out once so the button has a place on screen to be pressed at.
            Frames(1);
            // The held state and the Down event are given at the same point, and no Up follows, so
            // the button stays pressed.
            var at = button.ScreenRect.Center;
            Host.Input.SetDevicePointer(at, true);
            Host.Input.AddPointerEvent(new PointerEvent(PointerAction.Down, at));
        }

        /// <summary>
        /// The buttons are 120 wide and their centres at least 200 apart (300 and 500), which
        /// leaves a gap of 80, so a press on one cannot touch its neighbour.
        /// </summary>
        private UiButton Button(Scene scene, string name, float dx) =>
            scene.Create(name, Ui).Add<UiButton>(b => b.Rect = UiRect.Centered(120, 120, dx, 250));

        public void Dispose() => _engine.Dispose();
    }
}
