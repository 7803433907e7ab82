/*
 * Drives the key list in a headless menu with simulated clicks and key presses, then checks three
 * places a binding shows up: the text on screen, the live `Bindings.Current` and the stored
 * preference. The menu tests start from `OpenKeys`, which returns its run so that the caller's
 * `using` disposes of it. Clicks land at screen positions, so a row has to be in view before its
 * slot is pressed. The last two tests follow a binding out of the menu, one into a real ride and
 * one into the help text.
 */
using StuntCycle.Bicycle;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;
using StuntCycle.Menu;
using StuntCycle.Scenes;

namespace StuntCycle.Tests.Menu;

/// <summary>The key list reached from Settings: rebinding, cancelling, clashes, defaults, and a rebinding used in a ride.</summary>
public sealed class KeysPanelTests
{
    /// <summary>
    /// Looked up afresh on each use and with inactive objects included, so the panel can still be
    /// asked for its state after Escape has closed it.
    /// </summary>
    private static KeysPanel Panel => SceneObject.FindFirstOfType<KeysPanel>(includeInactive: true)!;
    /// <summary>
    /// A missing focus object and an empty focus both give "(none)", so a failed comparison prints
    /// a name instead of throwing.
    /// </summary>
    private static string FocusedName => SceneObject.FindFirstOfType<MenuFocus>()?.Focused?.SceneObject.Name ?? "(none)";

    /// <summary>
    /// Single throws unless exactly one row carries the action, so a missing or doubled row fails
    /// here too.
    /// </summary>
    private static Text SlotText(GameAction a, int slot) =>
        Panel.Rows.Single(r => r.Action == a).SlotTexts[slot]!;

    /// <summary>Scrolls the list until the action's row is wholly in its view, as the wheel or a drag would.</summary>
    private static void ScrollTo(MenuRun run, GameAction a)
    {
        var list = Panel.Transform.FindDeep("KeyList")!.SceneObject.GetComponent<ScrollView>()!;
        var row = Panel.Transform.FindDeep("Row_" + a)!.SceneObject.GetComponent<RectTransform>()!;
        // A frame follows each 40-unit step so that the row's rectangle is current when it is
        // compared again. The loop scrolls one way only and gives up after 100 steps, which is
        // 4000 units; the assertion below then catches a row that was never reached or was
        // scrolled past.
        for (int i = 0; i < 100 && row.WorldRect.YMin < list.RectTransform.WorldRect.YMin; i++) { list.ScrollPosition += 40f; run.Frames(1); }
        Assert.True(row.WorldRect.YMin >= list.RectTransform.WorldRect.YMin && row.WorldRect.YMax <= list.RectTransform.WorldRect.YMax);
    }

    /// <summary>
    /// Settings is opened through its handler, but the list through a real click. The 0.6 s between
    /// them lets the panel come to rest, because the click is aimed at where the button is at that
    /// moment.
    /// </summary>
    private static MenuRun OpenKeys(MenuRun run)
    {
        run.View.OnSettingsButtonClicked();
        run.Seconds(0.6f);
        run.ClickAt(run.ButtonIn(run.View.SettingsPanel, "KeysButton"));
        run.Frames(2);
        Assert.True(Panel.IsActiveAndEnabled, "the key list opened from Settings");
        return run;
    }

    [Fact]
    public void AChosenSlotTakesTheNextKeyEscapeCancelsAndAClashShowsOnBothActions()
    {
        using var run = OpenKeys(new MenuRun().Menu());
        Assert.Equal("Space", SlotText(GameAction.Hop, Bindings.KeySlot).Value);
        // The Hop row has to be brought into view first, since the click goes to the centre of the
        // button's rectangle on screen.
        ScrollTo(run, GameAction.Hop);

        run.ClickAt(run.ButtonIn(Panel.SceneObject, KeysPanelBuilder.SlotName(GameAction.Hop, Bindings.KeySlot)));
        // Waiting names the action and slot that will take the next key, and is null when no slot
        // is listening.
        Assert.Equal((GameAction.Hop, Bindings.KeySlot), Panel.Waiting);
        Assert.Contains("Bunny hop", Panel.Status!.Value, StringComparison.Ordinal);
        run.Key(KeyCode.Escape);                                  // cancels, and neither closes the list nor binds Escape
        Assert.Null(Panel.Waiting);
        Assert.True(Panel.IsActiveAndEnabled);
        Assert.Equal(KeyCode.Space, Bindings.Current.Get(GameAction.Hop, Bindings.KeySlot));

        run.ClickAt(run.ButtonIn(Panel.SceneObject, KeysPanelBuilder.SlotName(GameAction.Hop, Bindings.KeySlot)));
        run.Key(KeyCode.X);                                       // the rear brake's key
        Assert.Null(Panel.Waiting);
        Assert.Equal(KeyCode.X, Bindings.Current.Get(GameAction.Hop, Bindings.KeySlot));
        // The preference is already written at this point, with the list still open. The comma
        // after X makes sure the key's name ends there.
        Assert.Contains("Hop=X,", Prefs.GetString(Bindings.PrefKey, ""), StringComparison.Ordinal);
        // A clash does not refuse the key: Hop keeps X, and the slots of both actions that share
        // it change colour.
        Assert.Equal(KeysPanel.ConflictText, SlotText(GameAction.Hop, Bindings.KeySlot).Color);
        Assert.Equal(KeysPanel.ConflictText, SlotText(GameAction.RearBrake, Bindings.KeySlot).Color);
        // The row is kept in a variable because its note is read again after the reset, which has
        // to empty it.
        var hopRow = Panel.Rows.Single(r => r.Action == GameAction.Hop);
        Assert.Contains("Rear brake", hopRow.Note!.Value, StringComparison.Ordinal);
        Assert.Contains("is also on", Panel.Status!.Value, StringComparison.Ordinal);

        run.ClickAt(run.ButtonIn(Panel.SceneObject, "ResetButton"));
        Assert.Equal(KeyCode.Space, Bindings.Current.Get(GameAction.Hop, Bindings.KeySlot));
        // Reset stores the defaults written out in full, rather than removing the preference.
        Assert.Equal(new Bindings().Serialize(), Prefs.GetString(Bindings.PrefKey, ""));
        // Rear brake was never rebound itself, yet its colour has to go back as well, because the
        // clash ended when Hop left X.
        Assert.Equal(KeysPanel.SlotText, SlotText(GameAction.RearBrake, Bindings.KeySlot).Color);
        Assert.Equal("", hopRow.Note.Value);

        run.Key(KeyCode.Escape);                                  // not waiting: Escape closes the list, Settings stays
        Assert.False(Panel.IsActiveAndEnabled);
        // One press closes one layer: the Escape that closed the list must not reach Settings as
        // well.
        Assert.True(run.View.SettingsPanel.ActiveSelf);
    }

    [Fact]
    public void ByKeysAloneTheFocusWalksTheListAndTheEnterThatChoseASlotIsNotItsKey()
    {
        using var run = OpenKeys(new MenuRun().Menu());
        run.Key(KeyCode.DownArrow);                               // the first key after the click already moves on from the first slot
        Assert.Equal(KeysPanelBuilder.SlotName(GameAction.Brake, Bindings.KeySlot), FocusedName);
        run.Key(KeyCode.UpArrow);
        Assert.Equal(KeysPanelBuilder.SlotName(GameAction.Pedal, Bindings.KeySlot), FocusedName);
        run.Key(KeyCode.RightArrow);
        Assert.Equal(KeysPanelBuilder.SlotName(GameAction.Pedal, Bindings.AltSlot), FocusedName);
        run.Key(KeyCode.Return);
        Assert.Equal((GameAction.Pedal, Bindings.AltSlot), Panel.Waiting);
        // Three more frames with no new key show that the Return which chose the slot is not taken
        // later as its binding.
        run.Frames(3);
        Assert.Equal((GameAction.Pedal, Bindings.AltSlot), Panel.Waiting);
        run.Key(KeyCode.DownArrow);                               // while waiting the arrows are keys like any other
        Assert.Equal(KeyCode.DownArrow, Bindings.Current.Get(GameAction.Pedal, Bindings.AltSlot));
        // The arrow was used up as a binding, so it must not also have moved the focus.
        Assert.Equal(KeysPanelBuilder.SlotName(GameAction.Pedal, Bindings.AltSlot), FocusedName);

        // The pad slot takes only a gamepad button.
        run.Key(KeyCode.RightArrow);
        // Moving right from the alternative slot reaches the pad slot, so a row reads key,
        // alternative, pad.
        run.Key(KeyCode.Return);
        Assert.Equal((GameAction.Pedal, Bindings.PadSlot), Panel.Waiting);
        // A keyboard key is ignored here and the slot goes on waiting; it neither binds nor
        // cancels.
        run.Key(KeyCode.J);
        Assert.NotNull(Panel.Waiting);
        run.Key(KeyCode.JoystickButton4);
        Assert.Equal(KeyCode.JoystickButton4, Bindings.Current.Get(GameAction.Pedal, Bindings.PadSlot));
        Assert.Equal("Pad LB", SlotText(GameAction.Pedal, Bindings.PadSlot).Value);
    }

    /// <summary>
    /// Both keyboard slots of the pedal are replaced, because a default key left in either one
    /// would still drive the bicycle and spoil the check on the up arrow.
    /// </summary>
    [Fact]
    public void ARebindingMadeInTheMenuIsWhatTheRideHears()
    {
        using var run = OpenKeys(new MenuRun().Menu());
        run.ClickAt(run.ButtonIn(Panel.SceneObject, KeysPanelBuilder.SlotName(GameAction.Pedal, Bindings.KeySlot)));
        run.Key(KeyCode.J);
        run.ClickAt(run.ButtonIn(Panel.SceneObject, KeysPanelBuilder.SlotName(GameAction.Pedal, Bindings.AltSlot)));
        run.Key(KeyCode.K);
        // The keys come back in slot order, the main key before the alternative.
        Assert.Equal(new[] { KeyCode.J, KeyCode.K }, Bindings.Current.KeyboardKeysOf(GameAction.Pedal));

        // Into level 1 with the starter bicycle, the tutorial skipped with its own key.
        run.Game.SelectedLevel = run.Game.LevelsDataList[0];
        run.Game.SelectedBicycle = run.Game.BicylesDataList[0];
        run.Host.LoadScene(GamePlay.SceneName);
        // Either state ends the wait, since the level may open on the tutorial or go straight to
        // riding. The pattern also copes with Instance being null while the scene loads.
        Assert.True(run.Host.StepUntil(() => StuntCycle.Level.PlayUI.Instance is { } ui && (ui.IsRiding || ui.IsTutorialShowing), 10f));
        if (StuntCycle.Level.PlayUI.Instance!.IsTutorialShowing)
        {
            run.Seconds(1.2f);
            run.Key(KeyCode.Return);
        }
        Assert.True(run.Host.StepUntil(() => StuntCycle.Level.PlayUI.Instance!.IsRiding, 10f));
        run.Seconds(0.5f);
        var bike = SceneObject.FindFirstOfType<bicycle_code>()!;

        // PressKey holds the key down until ReleaseKey, unlike the short tap of `run.Key`, so the
        // torque is read with the key still held.
        run.Host.PressKey(KeyCode.UpArrow);                       // no longer the pedal
        run.Seconds(0.5f);
        Assert.Equal(0f, bike.coll_rearWheel.MotorTorque);
        run.Host.ReleaseKey(KeyCode.UpArrow);
        run.Host.PressKey(KeyCode.J);
        run.Seconds(0.5f);
        Assert.True(bike.coll_rearWheel.MotorTorque > 0f, "the rebound pedal key did not drive the rear wheel");
        // Torque alone could come from a wheel that moves nothing, so the speed is checked too.
        Assert.True(bike.bikeSpeed > 0.5f);
    }

    /// <summary>
    /// HelpText works from the Bindings it is given, so no menu run is needed and the live bindings
    /// stay untouched. For Respawn, the line that began with the cap of T must begin with G after
    /// the change, and the T line must be gone.
    /// </summary>
    [Theory]
    [InlineData(GameAction.Respawn, KeyCode.T, "back to the last checkpoint")]
    [InlineData(GameAction.Camera, KeyCode.C, "handlebar camera")]
    [InlineData(GameAction.Hop, KeyCode.Space, "bunny hop")]
    public void HowToPlayNamesEachActionByTheKeyItIsBoundTo(GameAction action, KeyCode outOfTheBox, string what)
    {
        var b = new Bindings();
        Assert.Contains($"{KeyNames.Cap(outOfTheBox)}: {what}", ControlsHelp.HelpText(b), StringComparison.Ordinal);
        b.Set(action, Bindings.KeySlot, KeyCode.G);
        var text = ControlsHelp.HelpText(b);
        Assert.Contains($"G: {what}", text, StringComparison.Ordinal);
        Assert.DoesNotContain($"{KeyNames.Cap(outOfTheBox)}: {what}", text, StringComparison.Ordinal);
    }
}
