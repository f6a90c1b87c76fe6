/*
 * Drives the vehicle screen from one cursor, activeObjectIdx, which counts from 0 while the save
 * keys and purchase prices count vehicles from 1. LeftFun and RightFun move the cursor through
 * Step, and OnFrame re-reads the saved balance and ownership, so the coin label, the arrows and
 * isLocked follow the store without being told. NextBtnFun branches on isLocked: a locked vehicle
 * opens a dialog, from which UnlockYesFun takes the coins, and an owned one starts waitforNext11,
 * which saves the choice and swaps the screens.
 */
using System.Globalization;

namespace Cragmoor.Menus;

/// <summary>
/// The showroom: the player turns through the vehicles, sees the balance, the price and the lock, buys a
/// locked vehicle with coins and goes on with an owned one to level selection.
/// </summary>
public sealed class VehicleSelection : Script
{
    /// <summary>Seconds between going on and level selection.</summary>
    public const float NextWait = 5.5f;

    /// <summary>Set when the screen is created; nothing reads it back.</summary>
    public static VehicleSelection? insatance(SceneContext context) => GameRun.For(context).Get<VehicleSelection>();

    public SoundClip? click;
    public SoundClip? SettingsClick;
    /// <summary>
    /// Recomputed by OnFrame, so NextBtnFun acts on the lock as the last frame saw it; a purchase
    /// clears it only when the next frame reads the store.
    /// </summary>
    public bool isLocked;
    public UiLabel totalEarningTxt = null!;
    public UiLabel vehiclepricetxt = null!;
    public SceneObject lockedImage = null!;
    /// <summary>
    /// Zero-based place in vehicleList, vehicles, vehicleprice and Names. Step keeps it inside
    /// vehicleList; the other arrays may be shorter, so their lengths are checked before use.
    /// </summary>
    public int activeObjectIdx;
    public SceneObject rightButton = null!;
    public SceneObject leftButton = null!;
    public SceneObject[] vehicleList = Array.Empty<SceneObject>();
    public SceneObject[] vehicles = Array.Empty<SceneObject>();
    public int[] vehicleprice = Array.Empty<int>();
    /// <summary>
    /// The purchase reads these fields, while the price label reads vehicleprice; change both
    /// through SetPrices or the player is charged something other than the price shown.
    /// </summary>
    public int Vehicle2Price;
    public int Vehicle3Price;
    public int Vehicle4Price;
    public int Vehicle5Price;
    public int Vehicle6Price;
    public SceneObject unlockDialog = null!;
    public SceneObject insuficientCash = null!;
    public SceneObject vehcicleselectionPanel = null!;
    public SceneObject vehicleSelectionScript = null!;
    public SceneObject mainMenuPanel = null!;
    public SceneObject mainMenuScript = null!;
    public SceneObject modeSelect = null!;
    public SceneObject LevelSelectionScript = null!;
    public SceneObject loading = null!;
    public SceneObject buyBtn = null!;
    public SceneObject rewardsucceded = null!;
    public SceneObject cars = null!;
    public SceneObject selectButton = null!;
    public SceneObject vcam = null!;
    public SceneObject mcam = null!;

    /// <summary>The shown vehicle's name, under the turntable.</summary>
    public UiLabel? NameLabel;
    public string[] Names = Array.Empty<string>();

    private SoundEmitter? _speaker;

    // The balance the coin label shows: its text is rebuilt only when the balance changes.
    private int _shownBalance = int.MinValue;

    /// <summary>Fills the shown prices and the purchase prices from one list, so they always agree.</summary>
    public void SetPrices(IReadOnlyList<int> prices)
    {
        vehicleprice = prices.ToArray();
        // Takes the vehicle's number, not its index: Price(2) reads prices[1]. A list too short
        // for a vehicle gives it price 0.
        int Price(int vehicle) => vehicle <= prices.Count ? prices[vehicle - 1] : 0;
        Vehicle2Price = Price(2);
        Vehicle3Price = Price(3);
        Vehicle4Price = Price(4);
        Vehicle5Price = Price(5);
        Vehicle6Price = Price(6);
    }

    protected override void OnCreated()
    {
        _speaker = Get<SoundEmitter>();
        Context.Audio.Paused = false;
        GameRun.For(Context).Set(this);
        cars.SetSwitchedOn(true);
    }

    /// <summary>
    /// The cursor is not reset, so coming back shows the vehicle last looked at; ShowOnly also
    /// switches it on again after NextBtnFun hid it.
    /// </summary>
    protected override void OnActivated()
    {
        ShowOnly(activeObjectIdx);
        ShowBalance(Balance);
        isLocked = false;
        Prefs.WriteInt(SaveKeys.Vehicle1, 1);
        // Texture holds the zero-based index, whereas waitforNext11 stores Vehicle as index + 1.
        Prefs.WriteInt(SaveKeys.Texture, activeObjectIdx);
    }

    private int Balance => Prefs.ReadInt(SaveKeys.TotalEarning);

    private void ShowBalance(int balance)
    {
        // The starting value of int.MinValue makes the first call write the label even when the
        // balance is 0.
        if (balance == _shownBalance) return;
        _shownBalance = balance;
        totalEarningTxt.Text = balance.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnFrame()
    {
        // Polled because coins can also be paid from outside this class, as with the free-coins
        // offer.
        ShowBalance(Balance);
        int last = vehicleList.Length - 1;
        // With six vehicles, index 0 hides the left arrow, index 5 hides the right one, and 1 to 4
        // show both.
        if (activeObjectIdx != 0 && activeObjectIdx != last)
        {
            leftButton.SetSwitchedOn(true);
            rightButton.SetSwitchedOn(true);
        }
        if (activeObjectIdx == 0)
        {
            leftButton.SetSwitchedOn(false);
            rightButton.SetSwitchedOn(true);
        }
        if (activeObjectIdx == last)
        {
            rightButton.SetSwitchedOn(false);
            leftButton.SetSwitchedOn(true);
        }
        // Switched only when the lock changes: a button switched off mid-click would lose the click.
        isLocked = SaveKeys.VehicleKey(activeObjectIdx + 1) is { } key && Prefs.ReadInt(key) == 0;
        // A vehicle is locked only if it has a save key and that key reads 0; one without a key
        // can be selected. Buy and select are exact opposites, so one of them is on at a time.
        buyBtn.SetSwitchedOn(isLocked);
        lockedImage.SetSwitchedOn(isLocked);
        selectButton.SetSwitchedOn(!isLocked);
        BackKey();
    }

    /// <summary>Escape is Back: it closes an open dialog first, and does nothing while loading.</summary>
    private void BackKey()
    {
        if (!Input.WasPressed(Key.Escape)) return;
        // Consumed before the loading check, so a press during loading is swallowed here and not
        // left for another reader.
        Input.Consume(Key.Escape);
        if (loading.IsSwitchedOn) return;
        if (unlockDialog.IsSwitchedOn) UnlockNoBtn();
        else if (insuficientCash.IsSwitchedOn) CashOKBtnFun();
        else if (rewardsucceded.IsSwitchedOn) rewardBtnFun();
        else BackButtonFun();
    }

    public void LeftFun() => Step(-1);

    public void RightFun() => Step(1);

    private void Step(int step)
    {
        if (SettingsClick is not null) _speaker?.PlayOver(SettingsClick);
        int count = vehicleList.Length;
        if (count == 0) return;
        // The second + count and % count are needed because % keeps the sign in C#: stepping left
        // from 0 of 6 gives -1, then 5.
        activeObjectIdx = ((activeObjectIdx + step) % count + count) % count;
        ShowOnly(activeObjectIdx);
        if (activeObjectIdx < vehicleprice.Length)
            vehiclepricetxt.Text = vehicleprice[activeObjectIdx].ToString(CultureInfo.InvariantCulture);
    }

    private void ShowOnly(int index)
    {
        // Everything goes off before one goes on, so the result doesn't depend on which vehicle
        // was showing.
        for (int i = 0; i < vehicleList.Length; i++)
        {
            vehicleList[i].SetSwitchedOn(false);
            if (i < vehicles.Length) vehicles[i].SetSwitchedOn(false);
        }
        if (index < vehicleList.Length) vehicleList[index].SetSwitchedOn(true);
        if (index < vehicles.Length) vehicles[index].SetSwitchedOn(true);
        if (NameLabel is not null && index < Names.Length) NameLabel.Text = Names[index];
    }

    public void NextBtnFun()
    {
        Click();
        if (isLocked)
        {
            OpenPurchaseDialogs();
            return;
        }
        // Hides the vehicle behind the loading panel at once; the saves and the screen change wait
        // until the sequence resumes.
        vehicleList[activeObjectIdx].SetSwitchedOn(false);
        loading.SetSwitchedOn(true);
        StartSequence(waitforNext11());
    }

    /// <summary>The price of vehicle 2 to 6 as the purchase uses it; -1 for any other.</summary>
    private int PurchasePrice(int vehicle) => vehicle switch
    {
        2 => Vehicle2Price,
        3 => Vehicle3Price,
        4 => Vehicle4Price,
        5 => Vehicle5Price,
        6 => Vehicle6Price,
        _ => -1,
    };

    private void OpenPurchaseDialogs()
    {
        int vehicle = activeObjectIdx + 1;
        int price = PurchasePrice(vehicle);
        // The price test comes first so that a vehicle without a price (-1) stops there and its
        // save key is never looked up.
        bool canBuy = price >= 0 && Balance > price && Prefs.ReadInt(SaveKeys.VehicleKey(vehicle)!) == 0;
        (canBuy ? unlockDialog : insuficientCash).SetSwitchedOn(true);
    }

    public void UnlockYesFun()
    {
        Click();
        int vehicle = activeObjectIdx + 1;
        int price = PurchasePrice(vehicle);
        // Price and balance are read afresh, not carried over from the dialog, so the coins taken
        // come from the balance at this moment. With 5000 coins and a price of 3000, 2000 is
        // stored and the vehicle's key becomes 1.
        int balance = Balance;
        if (price >= 0 && balance >= price)
        {
            Prefs.WriteInt(SaveKeys.TotalEarning, balance - price);
            Prefs.WriteInt(SaveKeys.VehicleKey(vehicle)!, 1);
        }
        ShowBalance(Balance);
        unlockDialog.SetSwitchedOn(false);
    }

    public void UnlockNoBtn()
    {
        Click();
        unlockDialog.SetSwitchedOn(false);
    }

    public void CashOKBtnFun()
    {
        Click();
        insuficientCash.SetSwitchedOn(false);
    }

    /// <summary>The free-coins offer's reward panel: the offer's success hands over here (the ad manager pays the coins).</summary>
    public void freecoin()
    {
        Click();
        rewardsucceded.SetSwitchedOn(true);
    }

    public void Givereward()
    {
        Click();
        rewardsucceded.SetSwitchedOn(false);
    }

    public void rewardBtnFun()
    {
        Click();
        rewardsucceded.SetSwitchedOn(false);
    }

    /// <summary>
    /// Leaves without saving Vehicle, so only going on through waitforNext11 changes the saved
    /// choice. The cars stay on for the main menu, unlike on the way to level selection.
    /// </summary>
    public void BackButtonFun()
    {
        Click();
        mainMenuScript.SetSwitchedOn(true);
        vehicleSelectionScript.SetSwitchedOn(false);
        vehcicleselectionPanel.SetSwitchedOn(false);
        cars.SetSwitchedOn(true);
        mainMenuPanel.SetSwitchedOn(true);
        mcam.SetSwitchedOn(true);
        vcam.SetSwitchedOn(false);
    }

    public IEnumerator<Wait> waitforNext11()
    {
        yield return Wait.GameSeconds(NextWait);
        // Nothing below yields again, so the saves and all the switches happen in one resume, and
        // switching off the screen's own script midway doesn't cut the rest short.
        Prefs.WriteInt(SaveKeys.Vehicle, activeObjectIdx + 1);
        Prefs.WriteInt(SaveKeys.Texture, activeObjectIdx);
        vehicleSelectionScript.SetSwitchedOn(false);
        cars.SetSwitchedOn(false);
        vcam.SetSwitchedOn(false);
        mcam.SetSwitchedOn(true);
        LevelSelectionScript.SetSwitchedOn(true);
        vehcicleselectionPanel.SetSwitchedOn(false);
        modeSelect.SetSwitchedOn(true);
        loading.SetSwitchedOn(false);
    }

    private void Click()
    {
        if (click is not null) _speaker?.PlayOver(click);
    }
}
