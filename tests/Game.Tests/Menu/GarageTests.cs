/*
 * Covers the bicycle selection: browsing, buying, confirming a choice and the camera that circles
 * the model. Garage() starts a run with the given preferences and opens the panel; the tests then
 * call the view's click handlers directly and compare the view, the game data and the preferences.
 * Browsing changes only the selection, while buying or confirming also stores the bicycle. Indices
 * run from 0, but the stored lock keys count from 1, so index 2 belongs to Bicycle3.
 */
using System.Numerics;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.Render;
using StuntCycle.Menu;

namespace StuntCycle.Tests.Menu;

public sealed class GarageTests
{
    /// <summary>
    /// The given keys follow the two that every garage test needs. The second of waiting lets the
    /// panel settle before a test looks at it. The caller disposes the run.
    /// </summary>
    private static MenuRun Garage(string prefs = "", string? dataDir = null)
    {
        var run = new MenuRun("login=1,ControlsHelpSeen=1," + prefs, dataDir).Menu();
        run.View.OnMainMenuPlayButtonClicked();
        run.Seconds(1f);
        return run;
    }

    [Theory]
    [InlineData(3, 1, 0)]
    [InlineData(0, -1, 3)]
    [InlineData(1, 1, 2)]
    public void BrowsingWrapsAroundAndShowsOneModel(int from, int step, int expected)
    {
        using var run = Garage();
        var v = run.View;
        while (v.SelectedIndex != from) v.OnRightArrowButtonClicked();
        if (step > 0) v.OnRightArrowButtonClicked(); else v.OnLeftArrowButtonClicked();
        Assert.Equal(expected, v.SelectedIndex);
        Assert.Same(run.Game.BicylesDataList[expected], run.Game.SelectedBicycle);
        // Collects every index whose model is active, so it fails when two models show at once as
        // well as when none does.
        Assert.Equal(new[] { expected }, Enumerable.Range(0, 4).Where(i => v.Bicycles[i].ActiveSelf));
        Assert.Equal(0, run.Game.UpdatedBicycleIndex); // browsing saves nothing
    }

    [Fact]
    public void ALockedBicycleShowsItsPriceBuyAndLock()
    {
        using var run = Garage();
        var v = run.View;
        v.OnRightArrowButtonClicked();
        Assert.Equal("2000 xp", v.VehiclePriceText.Value);
        Assert.True(v.BuyButton.ActiveSelf && v.PriceObject.ActiveSelf && v.lockedImage.ActiveSelf);
        Assert.False(v.BicyclePlayButton.ActiveSelf || v.OwnedText.ActiveSelf);
        Assert.Equal(0.7f, v.SpeedFillBar.FillAmount);
        v.OnLeftArrowButtonClicked();
        Assert.True(v.BicyclePlayButton.ActiveSelf && v.OwnedText.ActiveSelf);
        Assert.False(v.lockedImage.ActiveSelf);
    }

    [Fact]
    public void TheExactPriceBuysTheBicycleAndOneSaveHoldsUnlockConfirmationAndPayment()
    {
        string dir = Path.Combine(Path.GetTempPath(), "sc-garage-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = Garage("FreeCash=3000", dir))
            {
                var v = run.View;
                v.OnRightArrowButtonClicked();
                v.OnRightArrowButtonClicked();
                // The third bicycle costs 3000, the whole balance, so the purchase must also
                // succeed when nothing is left over.
                v.OnBuyButtonYesClicked();
                Assert.Equal(0, run.Game.Currency);
                Assert.False(run.Game.BicylesDataList[2].IsLocked);
                Assert.True(v.BicyclePlayButton.ActiveSelf);
                Assert.False(v.BuyButton.ActiveSelf);
                Assert.False(PreferenceStore.Current.HasUnsavedChanges);
                // A second store opened on the same file reads what was really written, not the
                // values in memory. The fallbacks -1, 1 and -1 differ from the expected 0, 0 and
                // 2, so a missing key fails.
                var onDisk = PreferenceStore.Open(Path.Combine(dir, "prefs.json"));
                Assert.Equal((0, 0, 2), (onDisk.GetInt("FreeCash", -1), onDisk.GetInt("Bicycle3_isLocked", 1), onDisk.GetInt("_UpdatedVehicle", -1)));
                Assert.Equal("0 xp", v.CashTextMainMenu.Value);
                run.Seconds(0.6f);
                Assert.Equal(0.5f, MenuRun.Scale(v.NewVehicleUnlockedMsg), 3);
                run.Seconds(2.5f);
                Assert.Equal(0f, MenuRun.Scale(v.NewVehicleUnlockedMsg));
                Assert.False(v.Notifications.ActiveSelf);
                // leave on another bicycle: the next start still opens on the bought one
                v.OnRightArrowButtonClicked();
                run.Back();
            }
            using (var again = new MenuRun("", dir).Menu())
            {
                Assert.Equal(2, again.View.SelectedIndex);
                Assert.True(again.View.Bicycles[2].ActiveSelf);
                Assert.Equal(0, Prefs.GetInt("Bicycle3_isLocked", 1));
                Assert.Equal(2, Prefs.GetInt("_UpdatedVehicle", 0));
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void OneCoinShortShowsTheNoticeAndHoldsTheCameraUntilItCloses()
    {
        // The second bicycle costs 2000, so 1999 is the largest balance that must be refused. A
        // refusal leaves both the lock and the balance as they were.
        using var run = Garage("FreeCash=1999");
        var v = run.View;
        v.OnRightArrowButtonClicked();
        v.OnBuyButtonYesClicked();
        Assert.True(v.IsNoCashNoticeOn && v.Notifications.ActiveSelf);
        Assert.False(v.BicycleCamera.CanRotate);
        Assert.True(run.Game.BicylesDataList[1].IsLocked);
        Assert.Equal(1999, run.Game.Currency);
        run.Seconds(0.5f);
        // Back closes only the notice; the garage beneath stays open and the camera may turn
        // again.
        run.Back();
        Assert.False(v.IsNoCashNoticeOn);
        Assert.True(v.BicycleCamera.CanRotate);
        Assert.True(v.IsBicycleSelectionOn);
    }

    [Fact]
    public void ConfirmingGoesToLevelSelectionAndStoresTheBicycle()
    {
        using var run = Garage("Bicycle2_isLocked=0");
        var v = run.View;
        v.OnRightArrowButtonClicked();
        v.OnBicycleSelectionPlayClicked();
        // Level selection opens on top of the garage, which still counts as open; only its camera
        // is stopped.
        Assert.True(v.IsLevelSelectionOn && v.IsBicycleSelectionOn);
        Assert.False(v.BicycleCamera.CanRotate);
        Assert.Equal(1, Prefs.GetInt("_UpdatedVehicle", 0));
        Assert.False(PreferenceStore.Current.HasUnsavedChanges);
        Assert.Equal("OpenGarageEventLog", MenuAds.Calls[^1]);
    }

    [Fact]
    public void TheOrbitSettlesSlowAndFollowsDragsOnlyWhileItMayRotate()
    {
        using var run = Garage();
        var cam = run.View.BicycleCamera;
        run.Seconds(3f);
        Assert.Equal(cam.cameraRotateSpeed * 0.01f, cam.x, 3);
        Assert.InRange(Camera.Main!.FieldOfView, 53f, 55f);

        var at = new Vector2(640f, 500f);
        run.Host.PointerDown(0, at);
        // Each move gets its own frame, so the camera sees thirty small drags of 30 units instead
        // of one jump.
        for (int i = 1; i <= 30; i++) { run.Host.PointerMove(0, at + new Vector2(i * 30f, 0f)); run.Frames(1); }
        Assert.True(cam.x > 1f, $"step {cam.x}");
        Assert.True(Camera.Main.FieldOfView < 54f);

        // The pointer is still down and the same drag goes on, so only CanRotate can be what holds
        // the step and the field of view still.
        cam.CanRotate = false;
        float held = cam.x, fov = Camera.Main.FieldOfView;
        for (int i = 31; i <= 40; i++) { run.Host.PointerMove(0, at + new Vector2(i * 30f, 0f)); run.Frames(1); }
        Assert.Equal(held, cam.x);
        Assert.Equal(fov, Camera.Main.FieldOfView);
        run.Host.PointerUp(0, at);
        // The vector runs from the vehicle to the camera. A dot product above 0.99 means that the
        // line of sight passes within about 8 degrees of the vehicle; the absolute value accepts
        // either sign of Forward.
        var c = cam.Transform.Position - cam.vehicleRoot!.Position;
        Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(cam.Transform.Forward), Vector3.Normalize(-c))) > 0.99f);
    }
}
