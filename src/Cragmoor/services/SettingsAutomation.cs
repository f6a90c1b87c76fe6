/*
 * Reads and changes the player's settings from a JSON command in two phases. Each entry of the set
 * object is first checked by a helper for its kind of value, which queues the setter call instead
 * of making it, while key bindings are gathered into one full table. Only when every entry has
 * passed are the bindings set and saved and the queued setters run. The answer is written after
 * that, so it shows the values as they stand once the changes are in.
 */
using System.Text.Json;
using Cragmoor.Platform.Automation;

namespace Cragmoor.Services;

/// <summary>
/// Harness command for the player's settings: <c>{"do":"settings"}</c> answers every one under its store key, as
/// stored; <c>"set":{"Settings.MasterVolume":40,...}</c> changes them first through the same setters the settings
/// screen uses. A key that is no setting, or a value it cannot take, is an error naming it, and then nothing changes.
/// </summary>
public sealed class SettingsAutomation : IAutomationExtension
{
    private readonly GameHost _host;

    public SettingsAutomation(GameHost host) => _host = host;

    /// <summary>
    /// Settings add nothing to the general state; they are given only in answer to the command.
    /// </summary>
    public void WriteState(Utf8JsonWriter writer) { }

    public string? TryExecute(string verb, JsonElement command, AutomationSession session)
    {
        if (verb != "settings") return null;
        var settings = PlayerSettings.For(_host.Context);
        // A missing or null "set" makes the command a plain read.
        if (command.TryGetProperty("set", out var set) && set.ValueKind != JsonValueKind.Null)
        {
            if (set.ValueKind != JsonValueKind.Object)
                return AutomationSession.Error("settings: \"set\" must be an object of setting keys and values");
            if (Set(settings, set) is { } error) return AutomationSession.Error("settings: " + error);
        }
        return AutomationSession.Answer(w =>
        {
            w.WriteStartObject("settings");
            foreach (var (key, value) in settings.Describe())
            {
                // Describe gives every value as text, and whatever IsText does not name is parsed
                // as an integer. A new setting stored as words must be added there, or this parse
                // throws.
                if (IsText(key)) w.WriteString(key, value);
                else w.WriteNumber(key, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
        });
    }

    private static bool IsText(string key) =>
        key is PlayerSettings.SpeedUnitKey or PlayerSettings.ColourVisionKey || key.StartsWith(PlayerSettings.BindingPrefix, StringComparison.Ordinal);

    /// <summary>Checks every value, then applies them all; an error (and no change) at the first that cannot be.</summary>
    private static string? Set(PlayerSettings settings, JsonElement set)
    {
        // Setter calls wait here until the whole object is checked. With a master volume of 40
        // followed by an effects volume of 101, the second entry returns an error and the 40 is
        // never applied.
        var changes = new List<Action>();
        var bindings = new ActionBinding[(int)InputAction.Count];
        // Starting from the current bindings lets a command name only some actions: the others
        // keep theirs, and the clash check still sees the full table.
        for (int i = 0; i < bindings.Length; i++) bindings[i] = settings.Bindings[(InputAction)i];
        bool rebinding = false;
        foreach (var property in set.EnumerateObject())
        {
            string key = property.Name;
            var v = property.Value;
            if (key.StartsWith(PlayerSettings.BindingPrefix, StringComparison.Ordinal))
            {
                if (ActionNamed(key[PlayerSettings.BindingPrefix.Length..]) is not { } action) return $"\"{key}\" is no setting";
                if (v.ValueKind != JsonValueKind.String)
                    return $"\"{key}\" must be a binding as text, such as \"Up W | RightTrigger\"";
                if (!BindingText.TryParse(v.GetString(), out var binding, out var problem))
                    return $"\"{key}\" cannot be \"{v.GetString()}\": {problem}";
                // Clashes are not judged entry by entry, so two actions can swap keys in one
                // command although the first change alone would collide.
                bindings[(int)action] = binding;
                rebinding = true;
                continue;
            }
            // Each arm returns null once its change is queued, or the error text. A new setting
            // needs an arm here, otherwise its key is refused as unknown.
            string? error = key switch
            {
                PlayerSettings.MasterVolumeKey => Whole(v, key, 0, 100, changes, settings.SetMasterVolume),
                PlayerSettings.EffectsVolumeKey => Whole(v, key, 0, 100, changes, settings.SetEffectsVolume),
                PlayerSettings.EngineVolumeKey => Whole(v, key, 0, 100, changes, settings.SetEngineVolume),
                PlayerSettings.RenderScaleKey => Whole(v, key, PlayerSettings.MinRenderScale, 100, changes, settings.SetRenderScale),
                PlayerSettings.FieldOfViewKey => Whole(v, key, PlayerSettings.MinFieldOfView, PlayerSettings.MaxFieldOfView, changes, settings.SetFieldOfView),
                PlayerSettings.CameraViewKey => Whole(v, key, 0, PlayerSettings.CameraViews - 1, changes, settings.SetCameraView),
                PlayerSettings.FrameLimitKey => OneOf(v, key, PlayerSettings.FrameLimits, changes, settings.SetFrameLimit),
                PlayerSettings.TextSizeKey => OneOf(v, key, PlayerSettings.TextSizes, changes, settings.SetTextSize),
                PlayerSettings.MuteUnfocusedKey => Switch(v, key, changes, settings.SetMuteUnfocused),
                PlayerSettings.FullScreenKey => Switch(v, key, changes, settings.SetFullScreen),
                PlayerSettings.ShadowsKey => Switch(v, key, changes, settings.SetShadows),
                PlayerSettings.ReducedMotionKey => Switch(v, key, changes, settings.SetReducedMotion),
                PlayerSettings.GhostKey => Switch(v, key, changes, settings.SetGhost),
                PlayerSettings.CourseMapKey => Switch(v, key, changes, settings.SetCourseMap),
                PlayerSettings.MapHeadingUpKey => Switch(v, key, changes, settings.SetMapHeadingUp),
                PlayerSettings.SpeedUnitKey => Name(v, key, PlayerSettings.SpeedUnitChoices, changes, i => settings.SetSpeedUnit((SpeedUnit)i)),
                PlayerSettings.ColourVisionKey => Name(v, key, PlayerSettings.ColourVisionChoices, changes, i => settings.SetColourVision((ColourVision)i)),
                _ => $"\"{key}\" is no setting",
            };
            if (error is not null) return error;
        }
        // Bindings go first because they can still be refused as a set; returning here leaves the
        // queued changes unrun.
        if (rebinding)
        {
            // Two equal actions in the refusal mean the fault lies within a single binding; two
            // different ones are a pair that clashes.
            if (!settings.Bindings.TrySetAll(bindings, out var first, out var second))
                return first == second
                    ? $"\"{PlayerSettings.BindingPrefix}{first}\" moves Escape or names one control twice (Escape is Back's first key, and only Back's)"
                    : $"\"{PlayerSettings.BindingPrefix}{first}\" and \"{PlayerSettings.BindingPrefix}{second}\" would share a key or pad control";
            settings.SaveBindings();
        }
        // Runs in the order of the entries, so if a key appears twice the later value wins.
        foreach (var change in changes) change();
        return null;
    }

    // Names only, as stored: a number or a list of names is no action.
    private static InputAction? ActionNamed(string name)
    {
        // Count is the end marker and is left out. The match is exact, including case.
        for (var action = (InputAction)0; action < InputAction.Count; action++)
            if (action.ToString() == name) return action;
        return null;
    }

    private static string? Whole(JsonElement v, string key, int min, int max, List<Action> changes, Action<int> apply)
    {
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for a fraction such as 40.5, so that is refused, not rounded. Both bounds are
        // allowed.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n < min || n > max)
            return $"\"{key}\" must be a whole number from {min} to {max}";
        changes.Add(() => apply(n));
        return null;
    }

    private static string? OneOf(JsonElement v, string key, int[] choices, List<Action> changes, Action<int> apply)
    {
        // The value must equal a listed choice; one between two choices is refused, not moved to
        // the nearer.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || Array.IndexOf(choices, n) < 0)
            return $"\"{key}\" must be one of {string.Join(", ", choices)}";
        changes.Add(() => apply(n));
        return null;
    }

    private static string? Switch(JsonElement v, string key, List<Action> changes, Action<bool> apply)
    {
        bool? on = v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Number when v.TryGetInt32(out int n) && n is 0 or 1 => n == 1,
            _ => null,
        };
        if (on is not { } value) return $"\"{key}\" must be true or false (or 1 or 0, as stored)";
        changes.Add(() => apply(value));
        return null;
    }

    private static string? Name(JsonElement v, string key, IReadOnlyList<string> names, List<Action> changes, Action<int> apply)
    {
        // What gets queued is the name's position in the list, which the callers cast to SpeedUnit
        // or ColourVision. The choice lists must therefore keep the order of those enums' values.
        // A value that is not a string leaves -1 and gets the same error as an unknown name.
        int index = -1;
        if (v.ValueKind == JsonValueKind.String)
            for (int i = 0; i < names.Count; i++)
                if (names[i] == v.GetString()) index = i;
        if (index < 0) return $"\"{key}\" must be one of \"{string.Join("\", \"", names)}\"";
        changes.Add(() => apply(index));
        return null;
    }
}
