namespace Cragmoor.Common;

/// <summary>
/// Every key of the preference store, in one place. Scripts use these instead of literals, because a
/// typo in a key is a silent default forever after.
/// </summary>
public static class SaveKeys
{
    // Progress and coins.
    public const string TotalEarning = "TotalEarning";
    public const string UnlockedLevel = "UnlockedLevel";
    public const string JumpUnlockedLevel = "jumpUnlockedLevel";
    public const string Vehicle1 = "Vehicle1";
    public const string Vehicle2 = "Vehicle2";
    public const string Vehicle3 = "Vehicle3";
    public const string Vehicle4 = "Vehicle4";
    public const string Vehicle5 = "Vehicle5";
    public const string Vehicle6 = "Vehicle6";
    public const string Score = "Score";

    // Choices handed from the menus to the play scene.
    public const string ModeSelect = "modeSelect";
    public const string Level = "Level";
    public const string JumpLevel = "jumpLevel";
    public const string Vehicle = "Vehicle";
    public const string Texture = "texture";

    // Outcome of the last level, read by the result screen.
    public const string GameOver = "GameOver";
    public const string Earning = "Earning";
    public const string Time = "Time";

    /// <summary>Free drive: whole seconds from the start to the flag; -1 (or missing) when there is none to show.</summary>
    public const string FlagTime = "FlagTime";

    // One-time flags, counters and the player's name.
    public const string Info = "info";
    public const string RateUs = "RateUs";
    public const string ShowRateDialog = "ShowRateDialog";
    public const string AlreadyRated = "AlreadyRated";
    public const string Once = "Once";
    public const string ProfileName = "ProfileName";
    public const string RemaningTime = "RemaningTime";
    public const string Control = "Control";
    public const string NextTarget = "NextTarget";
    public const string UnlockLevelAdd = "unlockleveladd";
    public const string FirstUnlockMarker = "1";

    /// <summary>"ShowRateDialog" is read with this default rather than 0.</summary>
    public const int ShowRateDialogDefault = 1;

    /// <summary>The number of vehicles that have an ownership key.</summary>
    public const int VehicleCount = 6;

    private static readonly string[] VehicleKeys = { Vehicle1, Vehicle2, Vehicle3, Vehicle4, Vehicle5, Vehicle6 };

    /// <summary>The ownership key of vehicle 1 to 6, or null for any other number (such vehicles count as owned).</summary>
    public static string? VehicleKey(int vehicle) =>
        vehicle >= 1 && vehicle <= VehicleCount ? VehicleKeys[vehicle - 1] : null;

    /// <summary>The values of "GameOver".</summary>
    public static class Outcome
    {
        public const string LevelComplete = "LevelComplete";
        public const string Crash = "Crash";
        public const string TimeUp = "TimeUp";
        public const string LevelSkipped = "LevelSkipped";
    }
}
