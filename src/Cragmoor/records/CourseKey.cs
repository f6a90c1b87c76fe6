using System.Globalization;

namespace Cragmoor.Records;

/// <summary>A course a record is kept for: a normal level (mode 1, levels 1 to 10) or a jump level (mode 3, 6 to 10).</summary>
public readonly record struct CourseKey(int Mode, int Level)
{
    public const int NormalMode = 1;
    public const int JumpMode = 3;

    public static CourseKey Normal(int level) => new(NormalMode, level);

    public static CourseKey Jump(int level) => new(JumpMode, level);

    public bool IsValid => (Mode == NormalMode && Level is >= 1 and <= 10) || (Mode == JumpMode && Level is >= 6 and <= 10);

    /// <summary>The course's name in the records and ghost files: "level-3", "jump-7".</summary>
    public string Name => (Mode == JumpMode ? "jump-" : "level-") + Level.ToString(CultureInfo.InvariantCulture);

    public static bool TryParse(string? name, out CourseKey key)
    {
        key = default;
        if (name is null) return false;
        int mode;
        string number;
        if (name.StartsWith("level-", StringComparison.Ordinal)) (mode, number) = (NormalMode, name[6..]);
        else if (name.StartsWith("jump-", StringComparison.Ordinal)) (mode, number) = (JumpMode, name[5..]);
        else return false;
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int level)) return false;
        key = new CourseKey(mode, level);
        return key.IsValid;
    }

    public override string ToString() => Name;
}
