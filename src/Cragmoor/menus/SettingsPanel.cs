/*
 * Builds the settings screen once and hands back its SettingsMenu, switched off. Build makes the
 * card, then one tab and one page for each page name; a method for each page fills it with
 * controls, stores them in the menu's fields and binds their events to the menu's methods by name.
 * Captions of key slots and slider values are left empty, because the menu writes them when it
 * opens. The swap prompt is a second screen in the same scene, which the menu shows and hides by
 * itself.
 */
namespace Cragmoor.Menus;

/// <summary>
/// The settings screen as scene data: a card with the page tabs down its left side, one page at a time beside
/// them, and Back. Each page is rows of a caption, a control and the value it stands at.
/// </summary>
public static class SettingsPanel
{
    /// <summary>
    /// The page area is what the card leaves: 660 − 96 − 100 = 464 high.
    /// </summary>
    private const float CardWidth = 1180f, CardHeight = 660f;
    private const float PageLeft = 280f, PageTop = 96f, PageBottom = 100f;
    /// <summary>
    /// The sixth row, the last on the Driving view page, stands at 40 + 5 × 76 = 420. A seventh
    /// would be at 496, past the page's 464.
    /// </summary>
    private const float RowHeight = 76f, FirstRow = 40f;

    /// <summary>
    /// Makes a new screen at every call. SettingsMenu.For calls it only when the kept scene has
    /// none.
    /// </summary>
    public static SettingsMenu Build(Scene kept, PlayerSettings settings)
    {
        var root = UiKit.Screen(kept, "SettingsScreen", UiKit.Dim, drawOrder: SettingsMenu.DrawOrder).Owner;
        // Added before the menu, because the menu looks for its emitter once, in OnCreated, and
        // would stay silent without it.
        root.Add<SoundEmitter>();
        var menu = root.Add<SettingsMenu>();
        // Done before any control exists, since the handlers bound below use these settings.
        menu.Attach(settings);
        menu.click = SoundLibrary.Click;

        var card = UiKit.Panel(root, "Card", UiRect.Centered(CardWidth, CardHeight)).Owner;
        // Full alpha, so the screen beneath doesn't show through the card.
        card.Get<UiPanel>()!.Color = UiKit.PanelFill.WithAlpha((byte)255);
        UiKit.Title(card, "Heading", "Settings", UiRect.At(0.5f, 0f, 600f, 64f, 0f, 50f), UiKit.HeadingSize);

        var names = SettingsMenu.PageNames;
        // Sized from the page names. A new name gets a tab and an empty page from the loop, but
        // needs its own call below to fill it.
        menu.tabs = new UiButton[names.Length];
        menu.pages = new SceneObject[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // Object names drop the spaces, so "Driving view" gives "DrivingviewTab". Tabs stand
            // 74 apart, at 126, 200, 274, 348 and 422.
            var tab = UiKit.Button(card, names[i].Replace(" ", "", StringComparison.Ordinal) + "Tab", names[i],
                UiRect.At(0f, 0f, 230f, 58f, 150f, PageTop + 30f + i * 74f), primary: false);
            // The index goes along with the click, so a single method serves every tab.
            tab.Clicked.Bind(menu, nameof(SettingsMenu.ShowPage), i);
            menu.tabs[i] = tab;
            menu.pages[i] = UiKit.Group(card, names[i].Replace(" ", "", StringComparison.Ordinal) + "Page",
                UiRect.Inset(PageLeft, PageTop, 30f, PageBottom)).Owner;
        }

        // The indices must follow the order of PageNames, or a tab would open a page that doesn't
        // match its caption.
        SoundPage(menu.pages[0], menu);
        DisplayPage(menu.pages[1], menu);
        DrivingViewPage(menu.pages[2], menu);
        ControlsPage(menu.pages[3], menu);
        AccessibilityPage(menu.pages[4], menu);

        // Belongs to the Controls page but sits on the card, so ShowPage switches it on for page 3
        // and off for the others.
        menu.restoreButton = UiKit.Button(card, "RestoreDefaultsButton", "Restore defaults", UiRect.At(0f, 1f, 280f, 60f, PageLeft + 140f, -52f), primary: false);
        menu.restoreButton.Clicked.Bind(menu, nameof(SettingsMenu.RestoreDefaults));
        menu.backButton = UiKit.Button(card, "BackButton", "Back", UiRect.At(1f, 1f, 200f, 60f, -130f, -52f));
        menu.backButton.Clicked.Bind(menu, nameof(SettingsMenu.Close));

        // Built in the kept scene and not under the root, so the menu has to hide it separately
        // when it closes.
        menu.swapPrompt = SwapPrompt(kept, menu);
        // Starts hidden; Open switches it on after the controls exist and can be synced.
        root.SetSwitchedOn(false);
        return menu;
    }

    /// <summary>
    /// Volumes run in steps of 5%, so 0 to 20 covers 0% to 100%.
    /// </summary>
    private static void SoundPage(SceneObject page, SettingsMenu menu)
    {
        (menu.masterVolume, menu.masterValue) = Slider(page, 0, "MasterVolume", "Master volume", 0, 20, menu, nameof(SettingsMenu.SetMasterVolume));
        (menu.effectsVolume, menu.effectsValue) = Slider(page, 1, "EffectsVolume", "Effects", 0, 20, menu, nameof(SettingsMenu.SetEffectsVolume));
        (menu.engineVolume, menu.engineValue) = Slider(page, 2, "EngineVolume", "Engine", 0, 20, menu, nameof(SettingsMenu.SetEngineVolume));
        menu.muteUnfocused = Toggle(page, 3, "MuteUnfocused", "Mute in the background", menu, nameof(SettingsMenu.SetMuteUnfocused));
    }

    /// <summary>
    /// The render scale also moves in steps of 5%: its lower end is the smallest scale divided by
    /// 5, and its upper end, 20, is 100%.
    /// </summary>
    private static void DisplayPage(SceneObject page, SettingsMenu menu)
    {
        (menu.renderScale, menu.renderScaleValue) = Slider(page, 0, "RenderScale", "Resolution of the 3D view", PlayerSettings.MinRenderScale / 5, 20,
            menu, nameof(SettingsMenu.SetRenderScale));
        menu.fullScreen = Toggle(page, 1, "FullScreen", "Full screen (F11)", menu, nameof(SettingsMenu.SetFullScreen));
        (menu.frameLimit, menu.frameLimitValue) = Slider(page, 2, "FrameLimit", "Frame rate", 0, PlayerSettings.FrameLimits.Length - 1,
            menu, nameof(SettingsMenu.SetFrameLimit));
        menu.shadows = Toggle(page, 3, "Shadows", "Shadows", menu, nameof(SettingsMenu.SetShadows));
    }

    /// <summary>
    /// Field of view moves two degrees a step, so its limits are halved here and doubled again in
    /// SetFieldOfView. Speed unit and camera are choices shown as sliders, where each step is one
    /// option.
    /// </summary>
    private static void DrivingViewPage(SceneObject page, SettingsMenu menu)
    {
        (menu.speedUnit, menu.speedUnitValue) = Slider(page, 0, "SpeedUnit", "Speed in", 0, 1, menu, nameof(SettingsMenu.SetSpeedUnit));
        (menu.fieldOfView, menu.fieldOfViewValue) = Slider(page, 1, "FieldOfView", "Field of view", PlayerSettings.MinFieldOfView / 2,
            PlayerSettings.MaxFieldOfView / 2, menu, nameof(SettingsMenu.SetFieldOfView));
        (menu.cameraView, menu.cameraViewValue) = Slider(page, 2, "CameraView", "Camera to start with", 0, PlayerSettings.CameraViews - 1,
            menu, nameof(SettingsMenu.SetCameraView));
        menu.ghost = Toggle(page, 3, "Ghost", "Ghost of your best", menu, nameof(SettingsMenu.SetGhost));
        menu.courseMap = Toggle(page, 4, "CourseMap", "Course map", menu, nameof(SettingsMenu.SetCourseMap));
        menu.mapHeadingUp = Toggle(page, 5, "MapHeadingUp", "Map turns with you", menu, nameof(SettingsMenu.SetMapHeadingUp));
    }

    private static void ControlsPage(SceneObject page, SettingsMenu menu)
    {
        menu.drivingKeysTab = UiKit.Button(page, "DrivingKeysButton", "Driving", UiRect.At(0f, 0f, 180f, 50f, 95f, 26f), primary: false);
        menu.drivingKeysTab.Clicked.Bind(menu, nameof(SettingsMenu.ShowDrivingKeys));
        menu.menuKeysTab = UiKit.Button(page, "MenuKeysButton", "Menus", UiRect.At(0f, 0f, 180f, 50f, 290f, 26f), primary: false);
        menu.menuKeysTab.Clicked.Bind(menu, nameof(SettingsMenu.ShowMenuKeys));
        // Made directly rather than through the Toggle helper, because it shares the top line with
        // the two set buttons and has no row of its own.
        menu.pedals = UiKit.Toggle(page, "PedalsToggle", UiRect.At(1f, 0f, 44f, 44f, -300f, 26f));
        menu.pedals.Changed.Bind(menu, nameof(SettingsMenu.SetPedals));
        UiKit.Label(page, "PedalsCaption", "On-screen pedals", UiRect.At(1f, 0f, 260f, 44f, -140f, 26f), UiKit.SmallSize, UiKit.BodyInk, TextAlign.Left);

        // Both sets fill the same area; ShowKeySet switches one on and the other off.
        menu.drivingKeys = KeyRows(page, "DrivingKeys", SettingsMenu.DrivingActions, menu);
        menu.menuKeys = KeyRows(page, "MenuKeys", SettingsMenu.MenuActions, menu);
        menu.controlsHint = UiKit.Label(page, "Hint", "", UiRect.At(0.5f, 1f, 860f, 36f, 0f, -6f), UiKit.SmallSize, UiKit.QuietInk);
    }

    /// <summary>
    /// Lays out one row for each action with a button for each of its slots, and returns the group
    /// so that the whole set can be shown or hidden at once.
    /// </summary>
    private static SceneObject KeyRows(SceneObject page, string name, InputAction[] actions, SettingsMenu menu)
    {
        var group = UiKit.Group(page, name, UiRect.Inset(0f, 60f, 0f, 40f)).Owner;
        // The order matches the slots of a binding: two keys, then two pad controls.
        string[] heads = ["Key", "Other key", "Pad", "Other pad"];
        for (int s = 0; s < heads.Length; s++)
            UiKit.Label(group, "Head" + s, heads[s], UiRect.At(0f, 0f, 140f, 30f, SlotX(s), 16f), UiKit.SmallSize - 2f, UiKit.QuietInk);
        for (int r = 0; r < actions.Length; r++)
        {
            var action = actions[r];
            // Rows stand 46 apart, so the seventh driving action is at 56 + 6 × 46 = 332, inside
            // the group's 464 − 60 − 40 = 364.
            float y = 56f + r * 46f;
            UiKit.Label(group, action + "Caption", SettingsMenu.ActionName(action), UiRect.At(0f, 0f, 250f, 40f, 130f, y),
                UiKit.SmallSize, UiKit.BodyInk, TextAlign.Left);
            for (int s = 0; s < SettingsMenu.SlotsPerAction; s++)
            {
                // Counted from the action's enum value and not from its row, so both sets share
                // one array without overlapping and Rebind can work back to the action.
                int index = (int)action * SettingsMenu.SlotsPerAction + s;
                var slot = UiKit.Button(group, $"{action}Slot{s}", "", UiRect.At(0f, 0f, 140f, 40f, SlotX(s), y), primary: false);
                slot.FontSize = UiKit.SmallSize - 2f;
                slot.Clicked.Bind(menu, nameof(SettingsMenu.Rebind), index);
                // Kept so that ShowBindings can write the caption, which is empty until then.
                menu.slots[index] = slot;
            }
        }
        return group;
    }

    /// <summary>
    /// Columns at 350, 500, 650 and 800. The buttons are 140 wide, which leaves a gap of 10.
    /// </summary>
    private static float SlotX(int slot) => 350f + slot * 150f;

    /// <summary>
    /// The colour slider's 0 to 3 must match the four ColourVisionNames; the text size slider
    /// carries an index into the list of sizes, not a percentage.
    /// </summary>
    private static void AccessibilityPage(SceneObject page, SettingsMenu menu)
    {
        (menu.colourVision, menu.colourVisionValue) = Slider(page, 0, "ColourVision", "Colours for", 0, 3, menu, nameof(SettingsMenu.SetColourVision));
        (menu.textSize, menu.textSizeValue) = Slider(page, 1, "TextSize", "Text size", 0, PlayerSettings.TextSizes.Length - 1,
            menu, nameof(SettingsMenu.SetTextSize));
        menu.reducedMotion = Toggle(page, 2, "ReducedMotion", "Reduced camera motion", menu, nameof(SettingsMenu.SetReducedMotion));
    }

    /// <summary>
    /// Fills in the menu's swap line and Swap button, which Assign writes to and focuses when a key
    /// or control is taken.
    /// </summary>
    private static SceneObject SwapPrompt(Scene kept, SettingsMenu menu)
    {
        // One above the settings screen, so its dimming covers the card behind it as well.
        var cover = UiKit.Screen(kept, "SettingsSwapPrompt", UiKit.Dim, drawOrder: SettingsMenu.DrawOrder + 1).Owner;
        const float width = 640f;
        var card = UiKit.Panel(cover, "Card", UiRect.Centered(width, 260f)).Owner;
        card.Get<UiPanel>()!.Color = UiKit.PanelFill.WithAlpha((byte)255);
        UiKit.Title(card, "Heading", "Already in use", UiRect.At(0.5f, 0f, 580f, 56f, 0f, 52f), UiKit.HeadingSize);
        menu.swapLine = UiKit.Label(card, "Line", "", UiRect.At(0.5f, 0f, 580f, 40f, 0f, 112f), UiKit.BodySize, UiKit.BodyInk);
        menu.swapButton = UiKit.Button(card, "SwapButton", "Swap", HudKit.ButtonSlot(0, 2, width));
        menu.swapButton.Clicked.Bind(menu, nameof(SettingsMenu.ConfirmSwap));
        UiKit.Button(card, "CancelButton", "Cancel", HudKit.ButtonSlot(1, 2, width), primary: false)
            .Clicked.Bind(menu, nameof(SettingsMenu.CancelSwap));
        cover.SetSwitchedOn(false);
        return cover;
    }

    private static float RowY(int row) => FirstRow + row * RowHeight;

    /// <summary>
    /// The range is in steps, not in the units shown; the handler named turns a step into a
    /// setting. The name is looked up on the menu, so it has to be one of its methods taking a
    /// number.
    /// </summary>
    private static (UiSlider, UiLabel) Slider(SceneObject page, int row, string name, string caption, int min, int max,
        SettingsMenu menu, string handler)
    {
        float y = RowY(row);
        Caption(page, row, name, caption);
        var slider = UiKit.Child(page, name + "Slider").Add<UiSlider>(s =>
        {
            s.Rect = UiRect.At(0f, 0f, 260f, 30f, 520f, y);
            s.Min = min;
            s.Max = max;
            // The handlers cast the value to int, and some use it as an array index, so it must
            // stop on whole numbers.
            s.WholeSteps = true;
            s.FillColor = UiKit.Accent;
            s.CornerRadius = 10f;
        });
        slider.Changed.Bind(menu, handler);
        var value = UiKit.Label(page, name + "Value", "", UiRect.At(0f, 0f, 165f, 44f, 782f, y), UiKit.SmallSize + 2f, UiKit.TitleInk, TextAlign.Left);
        return (slider, value);
    }

    /// <summary>
    /// Works like Slider, but has no value label, as the box itself shows the state. The handler
    /// takes a bool.
    /// </summary>
    private static UiToggle Toggle(SceneObject page, int row, string name, string caption, SettingsMenu menu, string handler)
    {
        Caption(page, row, name, caption);
        var toggle = UiKit.Toggle(page, name + "Toggle", UiRect.At(0f, 0f, 44f, 44f, 412f, RowY(row)));
        toggle.Changed.Bind(menu, handler);
        return toggle;
    }

    private static void Caption(SceneObject page, int row, string name, string caption) =>
        UiKit.Label(page, name + "Caption", caption, UiRect.At(0f, 0f, 380f, 48f, 190f, RowY(row)), UiKit.BodySize, UiKit.BodyInk, TextAlign.Left);
}
