namespace Cragmoor.Platform.Input;

/// <summary>
/// A binding as stored: its keys, a bar, its pad controls, by name ("Up W | RightTrigger"). Empty slots are left out.
/// </summary>
public static class BindingText
{
    public static string Format(ActionBinding b)
    {
        var keys = string.Join(' ', new[] { b.FirstKey, b.SecondKey }.Where(k => k != Key.None));
        var pads = string.Join(' ', new[] { b.FirstPad, b.SecondPad }.Where(p => p != PadControl.None));
        return pads.Length == 0 ? keys : $"{keys} | {pads}".TrimStart();
    }

    /// <summary>Reads a stored binding; false with the reason when a name is unknown or a side has more than two.</summary>
    public static bool TryParse(string? text, out ActionBinding binding, out string problem)
    {
        binding = default;
        problem = "";
        if (string.IsNullOrWhiteSpace(text)) { problem = "it is empty"; return false; }
        var sides = text.Split('|');
        if (sides.Length > 2) { problem = "it has more than one '|'"; return false; }
        var keyNames = sides[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var padNames = sides.Length > 1 ? sides[1].Split(' ', StringSplitOptions.RemoveEmptyEntries) : [];
        if (keyNames.Length > 2 || padNames.Length > 2) { problem = "an action takes two keys and two pad controls at most"; return false; }
        if (keyNames.Length + padNames.Length == 0) { problem = "it names nothing"; return false; }

        Span<Key> keys = [Key.None, Key.None];
        for (int i = 0; i < keyNames.Length; i++)
            if (!TryName(keyNames[i], Key.Count, out keys[i])) { problem = $"'{keyNames[i]}' is no key"; return false; }
        Span<PadControl> pads = [PadControl.None, PadControl.None];
        for (int i = 0; i < padNames.Length; i++)
            if (!TryName(padNames[i], PadControl.Count, out pads[i])) { problem = $"'{padNames[i]}' is no pad control"; return false; }
        binding = new ActionBinding(keys[0], keys[1], pads[0], pads[1]);
        return true;
    }

    private static bool TryName<T>(string name, T count, out T value) where T : struct, Enum
    {
        // Names only: a number would parse to any value, and "None" or "Count" bind nothing.
        if (Enum.TryParse(name, ignoreCase: true, out value) && !char.IsAsciiDigit(name[0]) && Enum.IsDefined(value)
            && !value.Equals(count) && Convert.ToInt32(value) != 0)
            return true;
        value = default;
        return false;
    }
}
