namespace Cragmoor.Menus;

/// <summary>The lock dialog's rewarded offer: its success state opens the next level as it shows.</summary>
public sealed class UnlockOnReward : Script
{
    public Levelselection? levels;

    protected override void OnActivated() => levels?.unlocklevelbutton();
}
