using Cragmoor.Platform.Storage;

namespace Cragmoor.Common;

/// <summary>
/// The player's settings, kept in the preference store under keys of their own and written the moment they change.
/// A value a hand edit broke is mended on the way in, with a log line, and left as it is in the file.
/// </summary>
public sealed class PlayerSettings
{
    public const string Prefix = "Settings.";
    public const string MasterVolumeKey = Prefix + "MasterVolume";
    public const string EffectsVolumeKey = Prefix + "EffectsVolume";
    public const string EngineVolumeKey = Prefix + "EngineVolume";
    public const string MuteUnfocusedKey = Prefix + "MuteUnfocused";
    public const string FullScreenKey = Prefix + "FullScreen";
    public const string RenderScaleKey = Prefix + "RenderScale";
    public const string FrameLimitKey = Prefix + "FrameLimit";
    public const string ShadowsKey = Prefix + "Shadows";
    public const string FieldOfViewKey = Prefix + "FieldOfView";
    public const string CameraViewKey = Prefix + "CameraView";
    public const string SpeedUnitKey = Prefix + "SpeedUnit";
    public const string ColourVisionKey = Prefix + "ColourVision";
    public const string TextSizeKey = Prefix + "TextSize";
    public const string ReducedMotionKey = Prefix + "ReducedMotion";
    public const string GhostKey = Prefix + "Ghost";
    public const string CourseMapKey = Prefix + "CourseMap";
    public const string MapHeadingUpKey = Prefix + "MapHeadingUp";
    public const string BindingPrefix = Prefix + "Bind.";

    public const int MinRenderScale = 50;
    public const int MinFieldOfView = 50;
    public const int MaxFieldOfView = 90;
    public const int DefaultFieldOfView = 62;
    public const int CameraViews = 3;

    /// <summary>The frame limit that follows the display's refresh (vertical sync); -1 is none, any other value a cap in frames a second.</summary>
    public const int VerticalSync = 0;
    public const int NoLimit = -1;
    public static readonly int[] FrameLimits = [VerticalSync, 60, 120, 144, 240, NoLimit];
    public static readonly int[] TextSizes = [100, 125, 150];

    private static readonly string[] SpeedUnitNames = ["kmh", "mph"];
    private static readonly string[] ColourVisionNames = ["standard", "deuteranopia", "protanopia", "tritanopia"];

    /// <summary>The stored names of the speed units and of the colour-vision modes, in their enums' order.</summary>
    public static IReadOnlyList<string> SpeedUnitChoices => SpeedUnitNames;
    public static IReadOnlyList<string> ColourVisionChoices => ColourVisionNames;

    private readonly PreferenceStore _prefs;
    private PreferenceValue _storedMode, _storedSize;
    private readonly Action<string> _log;

    /// <param name="bindings">The bindings to load into and keep (the host's); a fresh set when left out.</param>
    public PlayerSettings(PreferenceStore prefs, Action<string> log, InputBindings? bindings = null)
    {
        _prefs = prefs;
        _log = log;
        Bindings = bindings ?? new InputBindings();
        Reload();
    }

    /// <summary>The running game's settings, read from its store the first time they are asked for.</summary>
    public static PlayerSettings For(SceneContext context)
    {
        var run = GameRun.For(context);
        if (run.Get<PlayerSettings>() is { } kept) return kept;
        var made = new PlayerSettings(context.Prefs, context.Log.Write, context.Bindings);
        run.Set(made);
        return made;
    }

    /// <summary>Goes up on every change, so a reader can apply the settings only when they moved.</summary>
    public int Version { get; private set; }

    public int MasterVolume { get; private set; }
    public int EffectsVolume { get; private set; }
    public int EngineVolume { get; private set; }
    public bool MuteUnfocused { get; private set; }
    public bool FullScreen { get; private set; }
    public int RenderScale { get; private set; }
    public int FrameLimit { get; private set; }
    public bool Shadows { get; private set; }
    public int FieldOfView { get; private set; }
    public int CameraView { get; private set; }
    public SpeedUnit SpeedUnit { get; private set; }
    public ColourVision ColourVision { get; private set; }
    public int TextSize { get; private set; }
    public bool ReducedMotion { get; private set; }

    /// <summary>A ghost of the best run drives beside the player.</summary>
    public bool Ghost { get; private set; }

    /// <summary>The course map in the HUD's corner, and whether it turns with the vehicle (else north is up).</summary>
    public bool CourseMap { get; private set; }
    public bool MapHeadingUp { get; private set; }
    public InputBindings Bindings { get; }

    /// <summary>Reads every setting from the store again, mending what is broken.</summary>
    public void Reload()
    {
        MasterVolume = ReadInt(MasterVolumeKey, 100, 0, 100);
        EffectsVolume = ReadInt(EffectsVolumeKey, 100, 0, 100);
        EngineVolume = ReadInt(EngineVolumeKey, 100, 0, 100);
        MuteUnfocused = ReadSwitch(MuteUnfocusedKey, true);
        FullScreen = ReadSwitch(FullScreenKey, false);
        RenderScale = ReadInt(RenderScaleKey, 100, MinRenderScale, 100);
        FrameLimit = ReadChoice(FrameLimitKey, VerticalSync, FrameLimits);
        Shadows = ReadSwitch(ShadowsKey, true);
        FieldOfView = ReadInt(FieldOfViewKey, DefaultFieldOfView, MinFieldOfView, MaxFieldOfView);
        CameraView = ReadInt(CameraViewKey, 0, 0, CameraViews - 1);
        SpeedUnit = (SpeedUnit)ReadName(SpeedUnitKey, SpeedUnitNames);
        ColourVision = (ColourVision)ReadName(ColourVisionKey, ColourVisionNames);
        TextSize = ReadChoice(TextSizeKey, 100, TextSizes);
        ReducedMotion = ReadSwitch(ReducedMotionKey, false);
        Ghost = ReadSwitch(GhostKey, true);
        CourseMap = ReadSwitch(CourseMapKey, true);
        MapHeadingUp = ReadSwitch(MapHeadingUpKey, false);
        _prefs.TryRead(ColourVisionKey, out _storedMode);
        _prefs.TryRead(TextSizeKey, out _storedSize);
        ReadBindings();
        Version++;
    }

    /// <summary>
    /// Reads the colour vision and the text size again, as a scene is built: something other than this object (the
    /// harness's setpref) may have stored them since. The version moves only when they did.
    /// </summary>
    public void RereadAccessibility()
    {
        // What the store held when last read: a broken value is mended (and said) once, not at every scene.
        _prefs.TryRead(ColourVisionKey, out var storedMode);
        _prefs.TryRead(TextSizeKey, out var storedSize);
        if (storedMode.Equals(_storedMode) && storedSize.Equals(_storedSize)) return;
        (_storedMode, _storedSize) = (storedMode, storedSize);
        var mode = (ColourVision)ReadName(ColourVisionKey, ColourVisionNames);
        int size = ReadChoice(TextSizeKey, 100, TextSizes);
        if (mode == ColourVision && size == TextSize) return;
        ColourVision = mode;
        TextSize = size;
        Version++;
    }

    public void SetMasterVolume(int percent) => WriteInt(MasterVolumeKey, MasterVolume = Math.Clamp(percent, 0, 100));
    public void SetEffectsVolume(int percent) => WriteInt(EffectsVolumeKey, EffectsVolume = Math.Clamp(percent, 0, 100));
    public void SetEngineVolume(int percent) => WriteInt(EngineVolumeKey, EngineVolume = Math.Clamp(percent, 0, 100));
    public void SetMuteUnfocused(bool on) => WriteInt(MuteUnfocusedKey, (MuteUnfocused = on) ? 1 : 0);
    public void SetFullScreen(bool on) => WriteInt(FullScreenKey, (FullScreen = on) ? 1 : 0);
    public void SetRenderScale(int percent) => WriteInt(RenderScaleKey, RenderScale = Math.Clamp(percent, MinRenderScale, 100));
    public void SetShadows(bool on) => WriteInt(ShadowsKey, (Shadows = on) ? 1 : 0);
    public void SetFieldOfView(int degrees) => WriteInt(FieldOfViewKey, FieldOfView = Math.Clamp(degrees, MinFieldOfView, MaxFieldOfView));
    public void SetCameraView(int view) => WriteInt(CameraViewKey, CameraView = Math.Clamp(view, 0, CameraViews - 1));
    public void SetReducedMotion(bool on) => WriteInt(ReducedMotionKey, (ReducedMotion = on) ? 1 : 0);
    public void SetGhost(bool on) => WriteInt(GhostKey, (Ghost = on) ? 1 : 0);
    public void SetCourseMap(bool on) => WriteInt(CourseMapKey, (CourseMap = on) ? 1 : 0);
    public void SetMapHeadingUp(bool on) => WriteInt(MapHeadingUpKey, (MapHeadingUp = on) ? 1 : 0);

    public void SetFrameLimit(int limit)
    {
        if (Array.IndexOf(FrameLimits, limit) < 0) return;
        WriteInt(FrameLimitKey, FrameLimit = limit);
    }

    public void SetTextSize(int percent)
    {
        if (Array.IndexOf(TextSizes, percent) < 0) return;
        WriteInt(TextSizeKey, TextSize = percent);
    }

    public void SetSpeedUnit(SpeedUnit unit)
    {
        SpeedUnit = unit;
        _prefs.WriteString(SpeedUnitKey, SpeedUnitNames[(int)unit]);
        Version++;
    }

    public void SetColourVision(ColourVision mode)
    {
        ColourVision = mode;
        _prefs.WriteString(ColourVisionKey, ColourVisionNames[(int)mode]);
        Version++;
    }

    /// <summary>Stores every action's binding as it stands in <see cref="Bindings"/>; call after changing them.</summary>
    public void SaveBindings()
    {
        for (var action = (InputAction)0; action < InputAction.Count; action++)
        {
            var binding = Bindings[action];
            string key = BindingPrefix + action;
            // A default stays out of the file, so a later default reaches players who never changed it.
            if (binding == InputBindings.Default(action))
            {
                if (_prefs.TryRead(key, out _)) _prefs.WriteString(key, "");
            }
            else _prefs.WriteString(key, BindingText.Format(binding));
        }
        Version++;
    }

    /// <summary>Every setting under its store key, as the store would hold it, bindings included; for the harness and the log.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Describe()
    {
        var list = new List<KeyValuePair<string, string>>
        {
            new(MasterVolumeKey, MasterVolume.ToString()),
            new(EffectsVolumeKey, EffectsVolume.ToString()),
            new(EngineVolumeKey, EngineVolume.ToString()),
            new(MuteUnfocusedKey, MuteUnfocused ? "1" : "0"),
            new(FullScreenKey, FullScreen ? "1" : "0"),
            new(RenderScaleKey, RenderScale.ToString()),
            new(FrameLimitKey, FrameLimit.ToString()),
            new(ShadowsKey, Shadows ? "1" : "0"),
            new(FieldOfViewKey, FieldOfView.ToString()),
            new(CameraViewKey, CameraView.ToString()),
            new(SpeedUnitKey, SpeedUnitNames[(int)SpeedUnit]),
            new(ColourVisionKey, ColourVisionNames[(int)ColourVision]),
            new(TextSizeKey, TextSize.ToString()),
            new(ReducedMotionKey, ReducedMotion ? "1" : "0"),
            new(GhostKey, Ghost ? "1" : "0"),
            new(CourseMapKey, CourseMap ? "1" : "0"),
            new(MapHeadingUpKey, MapHeadingUp ? "1" : "0"),
        };
        for (var action = (InputAction)0; action < InputAction.Count; action++)
            list.Add(new(BindingPrefix + action, BindingText.Format(Bindings[action])));
        return list;
    }

    public const float KilometresPerMile = 1.609344f;
    public const float MetresPerYard = 0.9144f;

    public string Speed(float kilometresPerHour) => WholeSpeed(kilometresPerHour).ToString();

    /// <summary>A speed in the player's unit, as a whole number, either way of travel.</summary>
    public int WholeSpeed(float kilometresPerHour)
    {
        float speed = MathF.Abs(kilometresPerHour);
        if (SpeedUnit == SpeedUnit.MilesPerHour) speed /= KilometresPerMile;
        return float.IsFinite(speed) ? (int)MathF.Round(speed) : 0;
    }

    public string SpeedUnitLabel => SpeedUnit == SpeedUnit.MilesPerHour ? "mph" : "km/h";

    private void WriteInt(string key, int value)
    {
        _prefs.WriteInt(key, value);
        Version++;
    }

    private int ReadInt(string key, int fallback, int min, int max)
    {
        if (!_prefs.TryRead(key, out var value)) return fallback;
        if (value.Kind == PreferenceKind.Int && value.Int >= min && value.Int <= max) return value.Int;
        Mended(key, value, fallback.ToString());
        return fallback;
    }

    private bool ReadSwitch(string key, bool fallback) => ReadInt(key, fallback ? 1 : 0, 0, 1) == 1;

    private int ReadChoice(string key, int fallback, int[] choices)
    {
        if (!_prefs.TryRead(key, out var value)) return fallback;
        if (value.Kind == PreferenceKind.Int && Array.IndexOf(choices, value.Int) >= 0) return value.Int;
        Mended(key, value, fallback.ToString());
        return fallback;
    }

    private int ReadName(string key, string[] names)
    {
        if (!_prefs.TryRead(key, out var value)) return 0;
        if (value.Kind == PreferenceKind.String)
            for (int i = 0; i < names.Length; i++)
                if (string.Equals(names[i], value.String, StringComparison.OrdinalIgnoreCase)) return i;
        Mended(key, value, names[0]);
        return 0;
    }

    private void ReadBindings()
    {
        var set = new ActionBinding[(int)InputAction.Count];
        var stored = new bool[set.Length];
        for (var action = (InputAction)0; action < InputAction.Count; action++)
        {
            set[(int)action] = InputBindings.Default(action);
            string key = BindingPrefix + action;
            if (!_prefs.TryRead(key, out var value)) continue;
            if (value.Kind == PreferenceKind.String && value.String!.Length == 0) continue;
            if (value.Kind != PreferenceKind.String)
                Mended(key, value, $"\"{BindingText.Format(set[(int)action])}\"");
            else if (!BindingText.TryParse(value.String, out var binding, out var problem))
                _log($"Settings: \"{key}\" is \"{Shown(value.String!)}\", and {problem}; using \"{BindingText.Format(set[(int)action])}\"");
            else
            {
                set[(int)action] = binding;
                stored[(int)action] = true;
            }
        }
        // A set whose keys clash goes back to the defaults one stored action at a time; all defaults never clash.
        while (!Bindings.TrySetAll(set, out var first, out var second))
        {
            var blamed = stored[(int)second] ? second : first;
            string key = BindingPrefix + blamed;
            _log($"Settings: \"{key}\" is \"{BindingText.Format(set[(int)blamed])}\", which moves Escape or takes {(first == second ? "a key twice" : $"a key of {(blamed == first ? second : first)}")}; using \"{BindingText.Format(InputBindings.Default(blamed))}\"");
            set[(int)blamed] = InputBindings.Default(blamed);
            stored[(int)blamed] = false;
        }
    }

    private void Mended(string key, PreferenceValue value, string used)
    {
        string stored = value.Kind switch
        {
            PreferenceKind.Int => value.Int.ToString(),
            PreferenceKind.Float => value.Float.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => $"\"{Shown(value.String ?? "")}\"",
        };
        _log($"Settings: \"{key}\" is {stored}, which the game cannot use; using {used}");
    }

    // A hand edit may hold anything: the log gets a short, printable form.
    private static string Shown(string text)
    {
        var cut = text.Length > 40 ? text[..40] + "…" : text;
        return string.Concat(cut.Select(c => char.IsControl(c) ? '?' : c));
    }
}
