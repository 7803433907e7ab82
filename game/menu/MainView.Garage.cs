/*
 * Drives the garage: SelectedIndex picks one entry of BicylesDataList and the model at the same
 * place in Bicycles, and SetBicycleProperties fills the panel from that entry. Browsing hides the
 * old model, moves the index and refills the panel. Buying works on Game.SelectedBicycle, which
 * the refill keeps in step with the index. Play stores the index and slides on to level selection.
 */
using System.Numerics;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Menu;

// The garage: one bicycle at a time with its bars, price and lock; browse, buy, confirm.
public sealed partial class MainView
{
    public void SetBicycleDefaults()
    {
        int count = Game.BicylesDataList.Count;
        // A stored index from a damaged or older store must not point past the garage.
        SelectedIndex = Game.UpdatedBicycleIndex >= 0 && Game.UpdatedBicycleIndex < count ? Game.UpdatedBicycleIndex : 0;
        // The index has to be settled first, since this reads the list at SelectedIndex; the list
        // must hold at least one bicycle.
        SetBicycleProperties();
        for (int i = 0; i < Bicycles.Count; i++) Bicycles[i].SetActive(i == SelectedIndex);
        Log.Info($"MainView: garage opens on bicycle {SelectedIndex}");
    }

    public void SetBicycleProperties()
    {
        var bike = Game.BicylesDataList[SelectedIndex];
        Game.SelectedBicycle = bike;
        SpeedFillBar.FillAmount = bike.SpeedPower;
        BrakesFillBar.FillAmount = bike.BrakesPower;
        GripFillBar.FillAmount = bike.GripPower;
        bool locked = bike.IsLocked;
        OwnedText.SetActive(!locked);
        PriceObject.SetActive(locked);
        // The price is written only for a locked bicycle, because PriceObject is hidden for an
        // owned one.
        if (locked) VehiclePriceText.Value = Balance(bike.Price);
        BicyclePlayButton.SetActive(!locked);
        BuyButton.SetActive(locked);
        lockedImage.SetActive(locked);
    }

    public void OnLeftArrowButtonClicked() => Browse(-1);
    public void OnRightArrowButtonClicked() => Browse(1);

    private void Browse(int d)
    {
        // Hiding comes before the index moves: HideBicycle finds the outgoing model through
        // SelectedIndex.
        HideBicycle();
        UpdateSelectedIndex(d);
        Game.SelectedBicycle = Game.BicylesDataList[SelectedIndex];
        SetBicycleProperties();
        Click();
    }

    public void HideBicycle()
    {
        if (SelectedIndex < 0 || SelectedIndex >= Bicycles.Count) return;
        var model = Bicycles[SelectedIndex];
        model.SetActive(false);
        var p = model.Transform.Position;
        model.Transform.Position = new Vector3(p.X, 2f, p.Z);
    }

    public void UpdateSelectedIndex(int value)
    {
        int n = Game.BicylesDataList.Count;
        SelectedIndex += value;
        // Wraps at both ends: with 4 bicycles, 3 + 1 becomes 0 and 0 - 1 becomes 3. A larger
        // overshoot is not carried over, it lands on the same end.
        if (SelectedIndex >= n) SelectedIndex = 0;
        if (SelectedIndex < 0) SelectedIndex = n - 1;
        if (SelectedIndex < Bicycles.Count) Bicycles[SelectedIndex].SetActive(true);
    }

    public void OnBuyButtonYesClicked()
    {
        Click();
        var game = Game;
        var bike = game.SelectedBicycle;
        // A second Yes after the purchase stops here, so one bicycle is not charged twice.
        if (bike == null || !bike.IsLocked) return;
        if (game.Currency < bike.Price)
        {
            Notifications.SetActive(true);
            PopUpOnPanel(NoCashAvailableMsg);
            // The flag lets the back key and the focus find this notice, which waits to be closed
            // instead of timing out.
            IsNoCashNoticeOn = true;
            SetCameraRotation(false);
            return;
        }
        // Unlock, confirmation and payment reach the store in one save: a kill can lose the whole
        // purchase but never hand out a bicycle without taking its price.
        Prefs.SetInt(bike.Name + GameUtils.TAG_IS_LOCKED, 0);
        game.UpdatedBicycleIndex = SelectedIndex;
        Prefs.SetInt(GameUtils.UPDATED_VEHICLE, SelectedIndex);
        bike.IsLocked = false;
        // The price goes in as a negative amount, and before the labels are refreshed, since they
        // read Game.Currency.
        game.UpdateCurrencyStatus(-bike.Price);
        SetBalanceLabels();
        BuyButton.SetActive(false);
        BicyclePlayButton.SetActive(true);
        Notifications.SetActive(true);
        PopUpOnOffPanel(NewVehicleUnlockedMsg);
        // The same entry now reads as unlocked, so this refill swaps the price for the owned text.
        SetBicycleProperties();
        lockedImage.SetActive(false);
    }

    public void OnNoCashNoticeCloseClicked()
    {
        Click();
        Notifications.SetActive(false);
        PopUpOffPanel(NoCashAvailableMsg);
        IsNoCashNoticeOn = false;
        SetCameraRotation(true);
    }

    public void OnBicycleSelectionPlayClicked()
    {
        Click();
        AdjustPanels(LevelsPanel, BicyclePanel);
        IsLevelSelectionOn = true;
        // Order matters: the first call writes "Completed" on each open level, the second replaces
        // it with "New" on the newest.
        CheckLevelsStatus();
        GetMaxLevelUnlockedIndex();
        SetCameraRotation(false);
        Game.UpdateVehicleIndex(SelectedIndex);
        MenuAds.OpenGarageEventLog();
    }

    public void SetBicycleSelection() => AdjustPanels(BicyclePanel, DummyPanel);
}
