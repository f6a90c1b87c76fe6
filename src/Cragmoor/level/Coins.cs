using Cragmoor.Platform.Storage;

namespace Cragmoor.Level;

/// <summary>
/// Adding to the saved coin balance. The balance can be edited by hand, so the sum is taken wide and held
/// between 0 and the highest int: a balance near the top stays at the top rather than wrapping to a debt.
/// </summary>
public static class Coins
{
    public static int Add(int balance, int amount) => (int)Math.Clamp((long)balance + amount, 0, int.MaxValue);

    /// <summary>Adds the amount to "TotalEarning".</summary>
    public static void Credit(PreferenceStore prefs, int amount) =>
        prefs.WriteInt(SaveKeys.TotalEarning, Add(prefs.ReadInt(SaveKeys.TotalEarning), amount));
}
