/*
 * Checks how pointer, keyboard, character and gamepad input reaches UI controls and the handlers
 * bound to them. Build makes one canvas of controls with a switched-off cover, and the handlers
 * log their calls in order. The helpers queue input and then run frames, because the tests see its
 * effect only after a frame. Most tests compare that log, the focused control or a control's state
 * afterwards.
 */
using Cragmoor.Platform.Input;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;

namespace Cragmoor.Tests.Platform;

public class UiRoutingTests
{
    /// <summary>
    /// Bound by method name, so renaming a method here must go through nameof in Build. The list
    /// keeps order and repeats, which lets a test catch a double or missing call.
    /// </summary>
    public sealed class Handlers : Script
    {
        public List<string> Calls = new();
        public void Go() => Calls.Add("Go");
        public void Pick(int n) => Calls.Add($"Pick{n}");
        public void Changed(bool on) => Calls.Add($"Changed{on}");
        public void Named() => Calls.Add("Named");
    }

    /// <summary>Switches an object off and on again every frame, as a screen that redraws its state carelessly does.</summary>
    public sealed class Flicker : Script
    {
        public SceneObject? Target;

        /// <summary>
        /// The target ends each call switched on, so only code that reacts to the switching itself,
        /// rather than to the state left behind, would notice.
        /// </summary>
        protected override void OnFrame()
        {
            Target!.SetSwitchedOn(false);
            Target.SetSwitchedOn(true);
        }
    }

    private sealed class Screen
    {
        public Handlers H = null!;
        public UiButton Go = null!, Pick2 = null!, Stay = null!;
        public UiPanel Cover = null!;
        public UiToggle Toggle = null!;
        public UiTextField Field = null!;
    }

    private static (EngineFixture, Screen) Build()
    {
        var s = new Screen();
        var catalog = new SceneCatalog().Add("UI", scene =>
        {
            var canvas = scene.Create("canvas");
            // The canvas panel lets the pointer through, so the only panel that can take clicks
            // from the controls is the cover.
            canvas.Add<UiPanel>(p => p.BlocksPointer = false);
            s.H = canvas.Add<Handlers>();
            s.Go = scene.Create("go", canvas).Add<UiButton>(b => b.Rect = UiRect.Centered(200, 60, 0, -100));
            s.Go.Clicked.Bind(s.H, nameof(Handlers.Go));
            s.Pick2 = scene.Create("pick2", canvas).Add<UiButton>(b => b.Rect = UiRect.Centered(200, 60, 0, 0));
            // The fixed argument is given as text and arrives as the int 2, which Pick logs as
            // "Pick2".
            s.Pick2.Clicked.Bind(s.H, nameof(Handlers.Pick), "2");
            s.Toggle = scene.Create("toggle", canvas).Add<UiToggle>(t => t.Rect = UiRect.Centered(40, 40, 0, 100));
            s.Toggle.Changed.Bind(s.H, nameof(Handlers.Changed));
            s.Field = scene.Create("field", canvas).Add<UiTextField>(f => f.Rect = UiRect.Centered(300, 50, 0, 200));
            s.Field.Changed.Bind(s.H, nameof(Handlers.Named));
            // Created after the other controls, the cover lies over them once switched on. Stay is
            // its child, so it comes and goes with the cover and is the one button left reachable
            // on top.
            var cover = scene.Create("cover", canvas);
            s.Cover = cover.Add<UiPanel>(p => p.Color = new(0, 0, 0, 200));
            s.Stay = scene.Create("stay", cover).Add<UiButton>(b => b.Rect = UiRect.Centered(200, 60, 0, 300));
            cover.SetSwitchedOn(false);
        });
        var game = new EngineFixture(catalog);
        game.Frames(1);
        return (game, s);
    }

    /// <summary>
    /// Aims at the centre of the control's current rectangle, so a control that has just moved or
    /// been switched on needs a frame first. Down and up are handled in the same frame, and
    /// whatever covers that point gets the click instead.
    /// </summary>
    private static void Click(EngineFixture game, UiElement el)
    {
        var at = el.ScreenRect.Center;
        game.Host.Input.AddPointerEvent(new PointerEvent(PointerAction.Down, at));
        game.Host.Input.AddPointerEvent(new PointerEvent(PointerAction.Up, at));
        game.Frames(1);
    }

    [Fact]
    public void Clicks_reach_bound_handlers_with_their_fixed_argument_and_toggles_pass_their_value()
    {
        var (game, s) = Build();
        using var _ = game;
        Click(game, s.Go);
        Click(game, s.Pick2);
        Click(game, s.Toggle);
        Click(game, s.Toggle);
        Assert.Equal(new[] { "Go", "Pick2", "ChangedTrue", "ChangedFalse" }, s.H.Calls);
    }

    [Fact]
    public void A_covering_panel_takes_the_clicks_and_a_disabled_button_ignores_them()
    {
        var (game, s) = Build();
        using var _ = game;
        s.Cover.Owner.SetSwitchedOn(true);
        game.Frames(1);
        // Aimed at Go's centre, this lands on the cover. The empty log at the end vouches for this
        // click and for the later one on the disabled button.
        Click(game, s.Go);
        Assert.False(game.Host.Ui.IsReachable(s.Go));
        s.Cover.Owner.SetSwitchedOn(false);
        s.Go.Interactable = false;
        game.Frames(1);
        Click(game, s.Go);
        Assert.Empty(s.H.Calls);
        Assert.Null(game.Host.Ui.FindControl("Handlers.Go", null));
    }

    [Fact]
    public void Keyboard_moves_focus_over_reachable_controls_and_enter_activates()
    {
        var (game, s) = Build();
        using var _ = game;
        Key(game, Cragmoor.Platform.Input.Key.Tab);
        Assert.Same(s.Go, game.Host.Ui.Focused);
        // Down goes from Go, 100 units above the centre, to Pick2 at the centre. Enter then
        // activates only the focused control, so Go is missing from the log.
        Key(game, Cragmoor.Platform.Input.Key.Down);
        Assert.Same(s.Pick2, game.Host.Ui.Focused);
        Key(game, Cragmoor.Platform.Input.Key.Enter);
        Assert.Equal(new[] { "Pick2" }, s.H.Calls);
        Assert.True(game.Host.Ui.FocusVisible);
    }

    [Fact]
    public void A_panel_opening_over_the_focused_control_takes_its_focus_and_tab_starts_on_top()
    {
        var (game, s) = Build();
        using var _ = game;
        Key(game, Cragmoor.Platform.Input.Key.Tab);
        Assert.Same(s.Go, game.Host.Ui.Focused);
        s.Cover.Owner.SetSwitchedOn(true);
        game.Frames(1);
        // Go is still switched on but no longer reachable, which is enough to lose focus. The next
        // Tab therefore picks Stay inside the cover, not Go, which a fresh screen would give.
        Assert.Null(game.Host.Ui.Focused);
        Assert.False(game.Host.Ui.FocusVisible);
        Key(game, Cragmoor.Platform.Input.Key.Tab);
        Assert.Same(s.Stay, game.Host.Ui.Focused);
    }

    [Fact]
    public void Typing_goes_to_the_focused_field_and_each_change_raises_its_event()
    {
        var (game, s) = Build();
        using var _ = game;
        Click(game, s.Field);
        foreach (char c in "Ab")
        {
            game.Host.Input.AddCharacter(c);
            game.Frames(1);
        }
        Key(game, Cragmoor.Platform.Input.Key.Backspace);
        Assert.Equal("A", s.Field.Text);
        // Three changes: "A", "Ab", then "A" again after Backspace, which counts like a typed
        // character.
        Assert.Equal(3, s.H.Calls.Count(c => c == "Named"));
        // Clicking the button takes focus from the field, so the 'z' typed next must not reach it.
        Click(game, s.Go);
        game.Host.Input.AddCharacter('z');
        game.Frames(1);
        Assert.Equal("A", s.Field.Text);
    }

    [Fact]
    public void Layout_scales_with_the_window()
    {
        var (game, s) = Build();
        using var _ = game;
        // The layout is 1280 by 720 units with its origin at the centre: x = 640 - 100 = 540 and y
        // = 360 - 100 - 30 = 230. Twice the window size doubles each number.
        Assert.Equal(new ScreenRect(540, 230, 200, 60), s.Go.ScreenRect);
        game.Host.Device.SetScreenSize(2560, 1440);
        game.Frames(1);
        Assert.Equal(new ScreenRect(1080, 460, 400, 120), s.Go.ScreenRect);
        Assert.Equal(2f, game.Host.Ui.Scale);
    }

    [Fact]
    public void A_control_switched_off_and_on_within_each_frame_keeps_its_press_and_its_focus()
    {
        var (game, s) = Build();
        using var _ = game;
        // Flicker sits on the canvas, not on Go, so it keeps running while it switches Go off.
        s.H.Owner.Add<Flicker>(f => f.Target = s.Go.Owner);
        var at = s.Go.ScreenRect.Center;
        game.Host.Input.AddPointerEvent(new PointerEvent(PointerAction.Down, at));
        game.Frames(3);
        Assert.True(s.Go.Pressed);
        game.Host.Input.AddPointerEvent(new PointerEvent(PointerAction.Up, at));
        game.Frames(1);
        Key(game, Cragmoor.Platform.Input.Key.Tab);
        Assert.Same(s.Go, game.Host.Ui.Focused);
        Key(game, Cragmoor.Platform.Input.Key.Enter);
        // One "Go" comes from the release after three flickering frames, the other from Enter on
        // the focus that survived.
        Assert.Equal(new[] { "Go", "Go" }, s.H.Calls);
        // Switched off for good, it is let go at the next frame.
        s.H.Owner.Get<Flicker>()!.Enabled = false;
        game.Host.Input.AddPointerEvent(new PointerEvent(PointerAction.Down, at));
        game.Frames(1);
        s.Go.Owner.SetSwitchedOn(false);
        game.Frames(1);
        Assert.Null(game.Host.Ui.Focused);
        // Go is back on before the release, so the missing third click shows the press was
        // forgotten, not merely that the button was off.
        s.Go.Owner.SetSwitchedOn(true);
        game.Host.Input.AddPointerEvent(new PointerEvent(PointerAction.Up, at));
        game.Frames(1);
        Assert.Equal(2, s.H.Calls.Count);
    }

    [Fact]
    public void Presses_and_releases_that_arrive_between_two_frames_are_each_a_click()
    {
        var (game, s) = Build();
        using var _ = game;
        var at = s.Go.ScreenRect.Center;
        for (int i = 0; i < 2; i++)
        {
            game.Host.Input.AddPointerEvent(new PointerEvent(PointerAction.Down, at));
            game.Host.Input.AddPointerEvent(new PointerEvent(PointerAction.Up, at));
        }
        // Four events wait for one frame. Comparing only the pointer's state at its start and end
        // would find it up both times and lose both clicks.
        game.Frames(1);
        Assert.Equal(new[] { "Go", "Go" }, s.H.Calls);
    }

    [Fact]
    public void A_key_tapped_between_two_frames_is_seen_pressed_once_and_two_taps_twice()
    {
        var (game, _) = Build();
        using var __ = game;
        var input = game.Host.Input;
        var seen = new List<(bool pressed, bool down, bool released)>();
        input.AddKeyTap(Cragmoor.Platform.Input.Key.Escape);
        input.AddKeyTap(Cragmoor.Platform.Input.Key.Escape);
        for (int i = 0; i < 5; i++)
        {
            game.Frames(1);
            seen.Add((input.WasPressed(Cragmoor.Platform.Input.Key.Escape), input.IsDown(Cragmoor.Platform.Input.Key.Escape),
                input.WasReleased(Cragmoor.Platform.Input.Key.Escape)));
        }
        // Each tap takes two frames, one down and one released, and the second waits for the
        // first: press, release, press, release, then idle. Merged taps would hide the second
        // press.
        Assert.Equal(new[] { (true, true, false), (false, false, true), (true, true, false), (false, false, true), (false, false, false) }, seen);
        input.AddButtonTap(GamepadButton.South);
        game.Frames(1);
        Assert.True(input.WasPressed(GamepadButton.South));
        game.Frames(1);
        Assert.False(input.IsDown(GamepadButton.South));
    }

    /// <summary>
    /// Takes two frames, the second with the key up, so that the next call counts as a new press.
    /// The method's name hides the Key enum in expressions here, hence the full names at the calls.
    /// </summary>
    private static void Key(EngineFixture game, Key key)
    {
        game.Host.Input.HoldKey(key, true);
        game.Frames(1);
        game.Host.Input.HoldKey(key, false);
        game.Frames(1);
    }
}
