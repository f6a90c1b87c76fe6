using System.Text;

namespace Cragmoor.Desktop.Device;

/// <summary>What the desktop's notification service is asked to show; icon paths are absolute, or empty for none.</summary>
public sealed record DesktopNotice(string AppName, string Title, string Text, string IconPath, string ImagePath, byte Urgency)
{
    /// <summary>
    /// The text as the bus may carry it: control characters are left out (a NUL is not allowed in a bus string
    /// at all, and the call would be refused), line breaks kept where asked for, a tab read as a space.
    /// </summary>
    public static string Plain(string text, bool lineBreaks)
    {
        bool clean = true;
        foreach (char c in text)
            if (char.IsControl(c) && !(lineBreaks && c == '\n') || char.IsSurrogate(c)) { clean = false; break; }
        if (clean) return text;
        var plain = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            if (c == '\n' && lineBreaks) plain.Append('\n');
            else if (c == '\t') plain.Append(' ');
            else if (!Rune.IsControl(rune)) plain.Append(rune.ToString());
        }
        return plain.ToString();
    }
}
