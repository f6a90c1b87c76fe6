/*
 * Holds the state and behaviour of the settings screen. Open puts the controls where the settings
 * stand and hooks Escape; from then on each control's change event calls a Set method, which
 * stores the value, and most of the slider ones then refresh the labels from what was stored.
 * Rebinding takes several frames: Rebind marks a slot as waiting, OnFrame watches for input, and
 * Assign binds it or offers a swap that ConfirmSwap or CancelSwap settles. The slot waiting and
 * the slot being swapped are both -1 when idle. Attach has to run before Open, because nearly
 * everything reads the settings it hands over.
 */
namespace Cragmoor.Menus;

/// <summary>
/// The settings screen, over whatever screen opened it (the main menu or a pause panel). It lives for the run in
/// the kept scene. Every change is stored and takes effect at once. Escape (or a pad's B) is Back: it cancels a
/// key being bound, then a swap being offered, then closes the screen.
/// </summary>
public sealed class SettingsMenu : Script
{
    /// <summary>
    /// The swap prompt is built one above this, so it covers the settings card.
    /// </summary>
    public const int DrawOrder = 900;
    /// <summary>
    /// A slot's index is action × 4 + slot, so dividing by this gives the action and the remainder
    /// gives the slot. Index 9 is action 2, slot 1.
    /// </summary>
    public const int SlotsPerAction = 4;

    /// <summary>
    /// The order is the page index everywhere: tabs, pages and the test for page 3 (Controls) in
    /// ShowPage all count on it.
    /// </summary>
    public static readonly string[] PageNames = ["Sound", "Display", "Driving view", "Controls", "Accessibility"];
    // In free drive's Camera button order: the far chase is where a drive starts unless the player chose otherwise.
    public static readonly string[] CameraViewNames = ["Far chase", "Near chase", "Dashboard"];
    /// <summary>
    /// Indexed by the ColourVision value, so the order must follow that enum.
    /// </summary>
    public static readonly string[] ColourVisionNames = ["Standard", "Deuteranopia", "Protanopia", "Tritanopia"];

    /// <summary>The driving set of the controls page, then the menu set.</summary>
    public static readonly InputAction[] DrivingActions =
        [InputAction.Throttle, InputAction.Brake, InputAction.SteerLeft, InputAction.SteerRight, InputAction.Handbrake, InputAction.Back, InputAction.FullScreen];
    /// <summary>
    /// An action listed in neither set gets no buttons, and its four entries in the slots array
    /// stay null.
    /// </summary>
    public static readonly InputAction[] MenuActions =
        [InputAction.MenuUp, InputAction.MenuDown, InputAction.MenuLeft, InputAction.MenuRight, InputAction.Confirm, InputAction.NextControl];

    /// <summary>
    /// Pages and tabs run side by side: tabs[i] opens pages[i], so both need the same length.
    /// </summary>
    public SceneObject[] pages = [];
    public UiButton[] tabs = [];
    public UiButton backButton = null!;
    public UiButton restoreButton = null!;

    public UiSlider masterVolume = null!, effectsVolume = null!, engineVolume = null!;
    public UiLabel masterValue = null!, effectsValue = null!, engineValue = null!;
    public UiToggle muteUnfocused = null!;

    public UiToggle fullScreen = null!, shadows = null!;
    public UiSlider renderScale = null!, frameLimit = null!;
    public UiLabel renderScaleValue = null!, frameLimitValue = null!;

    public UiSlider fieldOfView = null!, cameraView = null!, speedUnit = null!;
    public UiLabel fieldOfViewValue = null!, cameraViewValue = null!, speedUnitValue = null!;
    public UiToggle ghost = null!, courseMap = null!, mapHeadingUp = null!;

    public UiToggle pedals = null!;
    public SceneObject drivingKeys = null!, menuKeys = null!;
    public UiButton drivingKeysTab = null!, menuKeysTab = null!;
    /// <summary>Per action, its four slots: two keys, two pad controls.</summary>
    public UiButton?[] slots = new UiButton?[(int)InputAction.Count * SlotsPerAction];
    public UiLabel controlsHint = null!;
    public SceneObject swapPrompt = null!;
    public UiLabel swapLine = null!;
    public UiButton swapButton = null!;

    public UiSlider colourVision = null!, textSize = null!;
    public UiLabel colourVisionValue = null!, textSizeValue = null!;
    public UiToggle reducedMotion = null!;

    public SoundClip? click;

    /// <summary>
    /// Null until Attach is called; Build does that right after adding the menu.
    /// </summary>
    private PlayerSettings _settings = null!;
    private SoundEmitter? _speaker;
    /// <summary>
    /// Whether BackPressed is hooked. It keeps a second Open from adding the handler twice, which
    /// would run Back twice for one Escape.
    /// </summary>
    private bool _listening;
    /// <summary>
    /// While true, the Set methods store nothing, so a change event raised by Sync moving a control
    /// can't write back to the settings.
    /// </summary>
    private bool _syncing;
    private int _page;
    private int _captureSlot = -1;
    /// <summary>
    /// The frame Rebind ran in. OnFrame skips that frame, so the key press that chose the slot
    /// isn't taken as its new binding.
    /// </summary>
    private long _captureFrom;
    /// <summary>
    /// How far each pad control was pressed when last looked at, so that a fresh press can be told
    /// from one already held.
    /// </summary>
    private readonly float[] _padTravel = new float[(int)PadControl.Count];
    /// <summary>
    /// The slot a swap is offered for, or -1. The key or the pad control below is the one wanted
    /// for it; which of the two counts depends on the kind of slot.
    /// </summary>
    private int _swapSlot = -1;
    private Key _swapKey;
    private PadControl _swapPad;

    /// <summary>True while the screen is up.</summary>
    public bool IsOpen => Owner.IsSwitchedOn;

    /// <summary>The page shown, 0 to 4 in <see cref="PageNames"/>' order.</summary>
    public int Page => _page;

    /// <summary>The slot waiting for a key or pad control, or -1.</summary>
    public int CapturingSlot => _captureSlot;

    /// <summary>The run's settings screen, made the first time it is asked for.</summary>
    public static SettingsMenu For(SceneContext context)
    {
        // The kept scene is itself the record of whether the screen exists, so the menu has to sit
        // on one of its root objects to be found here. Otherwise a second screen would be built.
        foreach (var root in context.Scenes.Kept.Roots)
            if (root.Get<SettingsMenu>() is { } menu) return menu;
        return SettingsPanel.Build(context.Scenes.Kept, PlayerSettings.For(context));
    }

    protected override void OnCreated() => _speaker = Get<SoundEmitter>();

    public void Attach(PlayerSettings settings) => _settings = settings;

    public void Open()
    {
        Click();
        Owner.SetSwitchedOn(true);
        // Settings can change while the screen is closed (the driving screens have their own
        // pedals switch), so the controls are set afresh at each opening.
        Sync();
        ShowPage(_page, silent: true);
        if (!_listening)
        {
            _listening = true;
            Context.BeforeScripts += BackPressed;
        }
        // The page number outlives Close, so the screen reopens on the page last shown with its
        // tab in focus.
        Context.Ui.GiveFocus(tabs[_page]);
    }

    public void Close()
    {
        Click();
        EndCapture();
        // The prompt is a screen of its own, so switching this object off would leave it showing.
        // The swap slot itself is reset by the next Open, through ShowPage.
        swapPrompt.SetSwitchedOn(false);
        Owner.SetSwitchedOn(false);
        StopListening();
    }

    /// <summary>
    /// The tabs are bound to this one, each with its own page index.
    /// </summary>
    public void ShowPage(int page) => ShowPage(page, silent: false);

    // ---- Sound ----
    public void SetMasterVolume(float steps) { if (!_syncing) _settings.SetMasterVolume((int)steps * 5); ShowValues(); }
    /// <summary>
    /// The cast binds before the multiplication, so step 13 becomes 65%. The label is then read
    /// back from the settings, not from the slider.
    /// </summary>
    public void SetEffectsVolume(float steps) { if (!_syncing) _settings.SetEffectsVolume((int)steps * 5); ShowValues(); }
    public void SetEngineVolume(float steps) { if (!_syncing) _settings.SetEngineVolume((int)steps * 5); ShowValues(); }
    public void SetMuteUnfocused(bool on) { if (!_syncing) _settings.SetMuteUnfocused(on); }

    // ---- Display ----
    public void SetFullScreen(bool on) { if (!_syncing) _settings.SetFullScreen(on); }
    public void SetRenderScale(float steps) { if (!_syncing) _settings.SetRenderScale((int)steps * 5); ShowValues(); }
    /// <summary>
    /// The slider carries an index into the list of limits, not a rate; its range ends at the last
    /// index. Sync turns a limit back into its index.
    /// </summary>
    public void SetFrameLimit(float index) { if (!_syncing) _settings.SetFrameLimit(PlayerSettings.FrameLimits[(int)index]); ShowValues(); }
    public void SetShadows(bool on) { if (!_syncing) _settings.SetShadows(on); }

    // ---- Driving view ----
    public void SetFieldOfView(float steps) { if (!_syncing) _settings.SetFieldOfView((int)steps * 2); ShowValues(); }
    public void SetCameraView(float view) { if (!_syncing) _settings.SetCameraView((int)view); ShowValues(); }
    public void SetSpeedUnit(float unit) { if (!_syncing) _settings.SetSpeedUnit((SpeedUnit)(int)unit); ShowValues(); }
    public void SetGhost(bool on) { if (!_syncing) _settings.SetGhost(on); }
    public void SetCourseMap(bool on) { if (!_syncing) _settings.SetCourseMap(on); }
    public void SetMapHeadingUp(bool on) { if (!_syncing) _settings.SetMapHeadingUp(on); }

    // ---- Controls ----
    /// <summary>The on-screen pedals, as the driving screens' own switch keeps them.</summary>
    public void SetPedals(bool on) { if (!_syncing) Prefs.WriteInt(SaveKeys.Control, on ? 1 : 0); }

    /// <summary>
    /// Bound by name to the two buttons on the Controls page, which pass no argument.
    /// </summary>
    public void ShowDrivingKeys() => ShowKeySet(driving: true);
    public void ShowMenuKeys() => ShowKeySet(driving: false);

    /// <summary>Waits for the key or pad control to put in the slot (action × 4 + slot).</summary>
    public void Rebind(int slot)
    {
        Click();
        // Any earlier wait ends first, so that its button gets its caption back before another
        // slot becomes the waiting one.
        EndCapture();
        swapPrompt.SetSwitchedOn(false);
        _captureSlot = slot;
        _captureFrom = Clock.Frame;
        var action = (InputAction)(slot / SlotsPerAction);
        bool key = InputBindings.IsKeySlot((BindingSlot)(slot % SlotsPerAction));
        if (slots[slot] is { } button) button.Caption = key ? "Press a key" : "Press a button";
        controlsHint.Text = key
            ? $"Press the key for {ActionName(action)}. Backspace clears it, Escape cancels."
            : $"Press the pad control for {ActionName(action)}. Escape or B cancels.";
        // Stays set for as long as a slot waits. Only EndCapture clears it, so every way out of a
        // wait must go through that method.
        Context.Ui.KeysCaptured = true;
        // Takes the pad's present state as the starting point. A trigger already held at 0.8
        // starts as held and is not taken as a new press.
        for (int i = 0; i < _padTravel.Length; i++) _padTravel[i] = InputBindings.PadValue(Input, (PadControl)i);
    }

    public void ConfirmSwap()
    {
        Click();
        // With no swap pending there is nothing to exchange, and a slot of -1 must not reach the
        // divisions below.
        if (_swapSlot < 0) return;
        var action = (InputAction)(_swapSlot / SlotsPerAction);
        var slot = (BindingSlot)(_swapSlot % SlotsPerAction);
        if (InputBindings.IsKeySlot(slot)) _settings.Bindings.Swap(action, slot, _swapKey);
        else _settings.Bindings.Swap(action, slot, _swapPad);
        _settings.SaveBindings();
        // Comes after the swap because it resets the pending slot.
        CloseSwap();
        ShowBindings();
        controlsHint.Text = "Swapped.";
    }

    /// <summary>
    /// Changes no binding: it drops the pending swap, hides the prompt and hands focus back to the
    /// page's tab.
    /// </summary>
    public void CancelSwap()
    {
        Click();
        CloseSwap();
        controlsHint.Text = "";
    }

    public void RestoreDefaults()
    {
        Click();
        // A waiting slot or an offered swap refers to the bindings about to be replaced, so both
        // are dropped first.
        EndCapture();
        CloseSwap();
        _settings.Bindings.RestoreDefaults();
        _settings.SaveBindings();
        ShowBindings();
        controlsHint.Text = "Every key and button is back as it came.";
    }

    // ---- Accessibility ----
    public void SetColourVision(float mode) { if (!_syncing) _settings.SetColourVision((ColourVision)(int)mode); ShowValues(); }
    public void SetTextSize(float index) { if (!_syncing) _settings.SetTextSize(PlayerSettings.TextSizes[(int)index]); ShowValues(); }
    public void SetReducedMotion(bool on) { if (!_syncing) _settings.SetReducedMotion(on); }

    /// <summary>
    /// Does its work only while a slot waits. A pointer press ends the wait; otherwise a key slot
    /// looks at keys alone and a pad slot at pad controls alone.
    /// </summary>
    protected override void OnFrame()
    {
        if (_captureSlot < 0 || Clock.Frame == _captureFrom) return;
        var input = Input;
        // A click anywhere else gives up waiting; the click does what it does.
        for (int i = 0; i < input.PointerEvents.Count; i++)
            if (input.PointerEvents[i].Action == PointerAction.Down)
            {
                EndCapture();
                return;
            }
        bool keySlot = InputBindings.IsKeySlot((BindingSlot)(_captureSlot % SlotsPerAction));
        if (keySlot)
        {
            // Goes through the keys in enum order and takes the first, so of two keys pressed in
            // the same frame the lower value wins.
            for (var k = Key.None + 1; k < Key.Count; k++)
            {
                // Escape is left to BackPressed, which cancels the wait.
                if (k == Key.Escape || !input.WasPressed(k)) continue;
                // Backspace and Delete both empty the slot by binding no key, so neither can be
                // bound to an action from here.
                Assign(k is Key.Backspace or Key.Delete ? Key.None : k, PadControl.None);
                return;
            }
            return;
        }
        // Without a pad the slot goes on waiting; Escape or a click still ends it.
        if (!input.GamepadConnected) return;
        for (var p = PadControl.None + 1; p < PadControl.Count; p++)
        {
            float was = _padTravel[(int)p];
            float now = InputBindings.PadValue(input, p);
            // Stored before any test, so the controls skipped below are kept up to date too.
            _padTravel[(int)p] = now;
            // B and the pad's Back are Back everywhere, as Escape is.
            if (p is PadControl.East or PadControl.Back) continue;
            if (now >= 0.6f && was < 0.3f)
            {
                Assign(Key.None, p);
                return;
            }
        }
    }

    /// <summary>
    /// Unhooks the event so that the context doesn't call into a destroyed menu, and releases the
    /// captured keys if a slot was still waiting.
    /// </summary>
    protected override void OnDestroyed()
    {
        StopListening();
        EndCapture();
    }

    private void ShowPage(int page, bool silent)
    {
        if (!silent) Click();
        // Page 7 becomes 4 and -1 becomes 0. The pages must be filled in by now, since Clamp
        // throws when the upper bound falls below the lower.
        _page = Math.Clamp(page, 0, pages.Length - 1);
        EndCapture();
        // Runs after the page number is set, so if a prompt was up, focus goes to the new page's
        // tab.
        CloseSwap();
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i].SetSwitchedOn(i == _page);
            tabs[i].Color = i == _page ? UiKit.Accent : UiKit.Secondary;
        }
        restoreButton.Owner.SetSwitchedOn(_page == 3);
        // The Controls page starts on the driving set each time it is shown, whichever set was up
        // before.
        if (_page == 3) ShowKeySet(driving: true, silent: true);
    }

    private void ShowKeySet(bool driving, bool silent = false)
    {
        if (!silent) Click();
        // A waiting slot may belong to the set about to be hidden, so the wait and any swap offer
        // end first.
        EndCapture();
        CloseSwap();
        drivingKeys.SetSwitchedOn(driving);
        menuKeys.SetSwitchedOn(!driving);
        drivingKeysTab.Color = driving ? UiKit.Accent : UiKit.Secondary;
        menuKeysTab.Color = driving ? UiKit.Secondary : UiKit.Accent;
        controlsHint.Text = "";
    }

    private void Assign(Key key, PadControl pad)
    {
        // Copied first, because EndCapture resets the field and the swap branch still needs the
        // index.
        int slotIndex = _captureSlot;
        var action = (InputAction)(slotIndex / SlotsPerAction);
        var slot = (BindingSlot)(slotIndex % SlotsPerAction);
        var bindings = _settings.Bindings;
        var outcome = InputBindings.IsKeySlot(slot)
            ? bindings.TryBind(action, slot, key, out var holder, out _)
            : bindings.TryBind(action, slot, pad, out holder, out _);
        // Ends the wait whatever the outcome, so the button shows a binding again in place of the
        // prompt to press something.
        EndCapture();
        switch (outcome)
        {
            case BindingOutcome.Bound:
                _settings.SaveBindings();
                ShowBindings();
                controlsHint.Text = "";
                break;
            // The wanted key or control is only remembered here; nothing is saved until
            // ConfirmSwap.
            case BindingOutcome.Taken:
                _swapSlot = slotIndex;
                _swapKey = key;
                _swapPad = pad;
                string name = InputBindings.IsKeySlot(slot) ? KeyName(key) : PadName(pad);
                swapLine.Text = $"{name} is taken by {ActionName(holder)}. Swap them?";
                swapPrompt.SetSwitchedOn(true);
                Context.Ui.GiveFocus(swapButton);
                break;
            default:
                controlsHint.Text = action == InputAction.Back && slot == BindingSlot.FirstKey
                    ? "Back keeps Escape." : "Escape is Back's alone.";
                break;
        }
    }

    /// <summary>
    /// Does nothing when no slot waits, so callers needn't check first.
    /// </summary>
    private void EndCapture()
    {
        if (_captureSlot < 0) return;
        // Cleared before ShowBindings, which passes over the waiting slot and would otherwise
        // leave "Press a key" on the button.
        _captureSlot = -1;
        Context.Ui.KeysCaptured = false;
        ShowBindings();
    }

    private void CloseSwap()
    {
        _swapSlot = -1;
        if (swapPrompt.IsSwitchedOn)
        {
            swapPrompt.SetSwitchedOn(false);
            // The prompt's own button may have held focus, so it returns to the current tab, but
            // only while the screen is up.
            if (IsOpen) Context.Ui.GiveFocus(tabs[_page]);
        }
    }

    // Before the scripts, so the screen below never takes this Escape as its own Back.
    private void BackPressed(SceneContext context)
    {
        if (!context.Input.WasPressed(Key.Escape)) return;
        // Consumed in every case, even when it only cancels a wait, so one press undoes one layer.
        context.Input.Consume(Key.Escape);
        if (_captureSlot >= 0)
        {
            EndCapture();
            controlsHint.Text = "";
        }
        else if (swapPrompt.IsSwitchedOn) CancelSwap();
        else Close();
    }

    private void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        Context.BeforeScripts -= BackPressed;
    }

    /// <summary>Puts every control where the settings stand, without storing anything.</summary>
    private void Sync()
    {
        _syncing = true;
        var s = _settings;
        // The reverse of the Set methods: 65% goes to step 13. The divisor here, the multiplier
        // there and the slider's range in SettingsPanel must change together.
        masterVolume.SetValue(s.MasterVolume / 5);
        effectsVolume.SetValue(s.EffectsVolume / 5);
        engineVolume.SetValue(s.EngineVolume / 5);
        muteUnfocused.SetValue(s.MuteUnfocused);
        fullScreen.SetValue(s.FullScreen);
        renderScale.SetValue(s.RenderScale / 5);
        // Finds the limit's place in the list, as the slider counts places.
        frameLimit.SetValue(Array.IndexOf(PlayerSettings.FrameLimits, s.FrameLimit));
        shadows.SetValue(s.Shadows);
        fieldOfView.SetValue(s.FieldOfView / 2);
        cameraView.SetValue(s.CameraView);
        speedUnit.SetValue((int)s.SpeedUnit);
        ghost.SetValue(s.Ghost);
        courseMap.SetValue(s.CourseMap);
        mapHeadingUp.SetValue(s.MapHeadingUp);
        // The pedals live in the preferences, not in the player settings. With nothing stored they
        // read as on.
        pedals.SetValue(Prefs.ReadInt(SaveKeys.Control, 1) == 1);
        colourVision.SetValue((int)s.ColourVision);
        textSize.SetValue(Array.IndexOf(PlayerSettings.TextSizes, s.TextSize));
        reducedMotion.SetValue(s.ReducedMotion);
        _syncing = false;
        ShowValues();
        ShowBindings();
    }

    /// <summary>
    /// Reads the settings rather than the sliders, so the labels show what was really kept.
    /// </summary>
    private void ShowValues()
    {
        var s = _settings;
        masterValue.Text = $"{s.MasterVolume}%";
        effectsValue.Text = $"{s.EffectsVolume}%";
        engineValue.Text = $"{s.EngineVolume}%";
        renderScaleValue.Text = $"{s.RenderScale}%";
        frameLimitValue.Text = FrameLimitName(s.FrameLimit);
        fieldOfViewValue.Text = $"{s.FieldOfView}°";
        cameraViewValue.Text = CameraViewNames[s.CameraView];
        speedUnitValue.Text = s.SpeedUnitLabel;
        colourVisionValue.Text = ColourVisionNames[(int)s.ColourVision];
        textSizeValue.Text = $"{s.TextSize}%";
    }

    private void ShowBindings()
    {
        var bindings = _settings.Bindings;
        for (int i = 0; i < slots.Length; i++)
        {
            // Passes over actions without buttons and the slot that is waiting, whose caption is
            // asking for a press.
            if (slots[i] is not { } button || i == _captureSlot) continue;
            var b = bindings[(InputAction)(i / SlotsPerAction)];
            var slot = (BindingSlot)(i % SlotsPerAction);
            button.Caption = InputBindings.IsKeySlot(slot) ? KeyName(b.KeyIn(slot)) : PadName(b.PadIn(slot));
            // Back's Escape is shown, not offered.
            button.Interactable = !(i / SlotsPerAction == (int)InputAction.Back && slot == BindingSlot.FirstKey);
        }
    }

    /// <summary>
    /// Silent when there is no clip or no emitter on the object.
    /// </summary>
    private void Click()
    {
        if (click is not null) _speaker?.PlayOver(click);
    }

    public static string FrameLimitName(int limit) => limit switch
    {
        PlayerSettings.VerticalSync => "Vertical sync",
        PlayerSettings.NoLimit => "No limit",
        _ => $"{limit} a second",
    };

    /// <summary>
    /// Used for the row captions as well as the hints and the swap question. An action without an
    /// arm of its own shows its enum name.
    /// </summary>
    public static string ActionName(InputAction action) => action switch
    {
        InputAction.Throttle => "Throttle",
        InputAction.Brake => "Brake and reverse",
        InputAction.SteerLeft => "Steer left",
        InputAction.SteerRight => "Steer right",
        InputAction.Handbrake => "Handbrake",
        InputAction.MenuUp => "Up",
        InputAction.MenuDown => "Down",
        InputAction.MenuLeft => "Left",
        InputAction.MenuRight => "Right",
        InputAction.Confirm => "Press",
        InputAction.NextControl => "Next control",
        InputAction.Back => "Back and pause",
        InputAction.FullScreen => "Full screen",
        _ => action.ToString(),
    };

    /// <summary>
    /// Digit keys are worked out by distance: Digit3 − Digit0 is 3, and '0' + 3 is '3'. This needs
    /// the ten digits to stand in order in the enum.
    /// </summary>
    public static string KeyName(Key key) => key switch
    {
        Key.None => "–",
        Key.Escape => "Esc",
        Key.Backspace => "Backspace",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        _ => key.ToString(),
    };

    public static string PadName(PadControl pad) => pad switch
    {
        PadControl.None => "–",
        PadControl.South => "A",
        PadControl.East => "B",
        PadControl.West => "X",
        PadControl.North => "Y",
        PadControl.DpadUp => "D-pad up",
        PadControl.DpadDown => "D-pad down",
        PadControl.DpadLeft => "D-pad left",
        PadControl.DpadRight => "D-pad right",
        PadControl.LeftShoulder => "LB",
        PadControl.RightShoulder => "RB",
        PadControl.LeftTrigger => "LT",
        PadControl.RightTrigger => "RT",
        PadControl.LeftStickLeft => "L stick left",
        PadControl.LeftStickRight => "L stick right",
        PadControl.LeftStickUp => "L stick up",
        PadControl.LeftStickDown => "L stick down",
        PadControl.RightStickLeft => "R stick left",
        PadControl.RightStickRight => "R stick right",
        PadControl.RightStickUp => "R stick up",
        PadControl.RightStickDown => "R stick down",
        _ => pad.ToString(),
    };
}
