using Cragmoor.Level;

namespace Cragmoor.Menus;

/// <summary>Counts the level's coins and the seconds left up on the level-complete panel.</summary>
public sealed class Animate_Coins_AND_Time : Script
{
    /// <summary>A completed level always pays this much.</summary>
    public const int CoinTarget = 150;

    public UiLabel EarnCoin = null!;
    public UiLabel TimerCount = null!;

    // Made once: the count-ups set prepared texts, so they allocate nothing per step.
    private static readonly string[] CoinTexts = Enumerable.Range(0, CoinTarget + 1)
        .Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    protected override void OnFirstFrame()
    {
        StartSequence(Counter());
        StartSequence(Coin_Counter());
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
            TimerCount.Text = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " Sec";
            yield return Wait.GameSeconds(0.02);
        }
    }
}
