using System.Globalization;

namespace Cragmoor.Menus;

/// <summary>
/// Counts the level's coins and the seconds left up on the level-complete panel. Free drive has no clock: its
/// panel shows the time the drive took to the flag instead, or no time at all when there is none.
/// </summary>
public sealed class Animate_Coins_AND_Time : Script
{
    /// <summary>A completed level always pays this much.</summary>
    public const int CoinTarget = 150;

    public const int FreeDriveMode = 2;

    public UiLabel EarnCoin = null!;
    public UiLabel TimerCount = null!;

    /// <summary>The time column's caption, worded for the mode.</summary>
    public UiLabel? TimeCaption;

    // Made once: the count-ups set prepared texts, so they allocate nothing per step.
    private static readonly string[] CoinTexts = Enumerable.Range(0, CoinTarget + 1)
        .Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    protected override void OnFirstFrame()
    {
        StartSequence(Counter());
        if (Prefs.ReadInt(SaveKeys.ModeSelect) == FreeDriveMode) ShowFlagTime();
        else StartSequence(Coin_Counter());
    }

    public IEnumerator<Wait> Counter()
    {
        yield return Wait.GameSeconds(1);
        for (int i = 0; i <= CoinTarget; i++)
        {
            EarnCoin.Text = CoinTexts[i];
            yield return Wait.GameSeconds(0.01);
        }
    }

    public IEnumerator<Wait> Coin_Counter()
    {
        int target = Prefs.ReadInt(SaveKeys.Time);
        for (int i = 0; i <= target; i++)
        {
            TimerCount.Text = i.ToString(CultureInfo.InvariantCulture) + " Sec";
            yield return Wait.GameSeconds(0.02);
        }
    }

    private void ShowFlagTime()
    {
        int seconds = Prefs.ReadInt(SaveKeys.FlagTime, -1);
        // Spent, as the earning is: a later result that has no flag time must not show this one.
        Prefs.WriteInt(SaveKeys.FlagTime, -1);
        bool shown = seconds >= 0;
        TimerCount.Owner.SetSwitchedOn(shown);
        TimeCaption?.Owner.SetSwitchedOn(shown);
        if (!shown) return;
        if (TimeCaption is not null) TimeCaption.Text = "Time to the flag";
        TimerCount.Text = (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" +
            (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
