/*
 * Drives the menus by keyboard, mouse and gamepad and checks which control has the focus after
 * each input. Each test starts its own MenuRun, opens a panel by a key, a click or a direct call
 * on the view, lets time pass so the panel change can play out, and then sends input. The result
 * is read through FocusedName and the state of the view. Keyboard mode matters throughout: the
 * mouse turns it off, the next key turns it on again, and what that key does depends on where the
 * pointer was.
 */
using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;
using StuntCycle.Menu;

namespace StuntCycle.Tests.Menu;

public sealed class FocusTests
{
    /// <summary>
    /// Looked up again on every read, so it follows the scene of the current run; holding on to the
    /// component would tie a test to an older scene.
    /// </summary>
    private static MenuFocus Focus => SceneObject.FindFirstOfType<MenuFocus>()!;
    /// <summary>
    /// Having no focus gives "(none)" instead of an exception, so the loops that wait for a name
    /// keep going and a failed assertion shows a readable value.
    /// </summary>
    private static string FocusedName => Focus.Focused?.SceneObject.Name ?? "(none)";

    [Fact]
    public void TheKeyboardAloneWalksFromTheMainMenuToAChosenLevel()
    {
        using var run = new MenuRun("login=1,ControlsHelpSeen=1,Level2_isLocked=0").Menu();
        var v = run.View;
        Assert.Equal("PlayButton", FocusedName);
        run.Key(KeyCode.Return);
        Assert.True(v.IsBicycleSelectionOn);
        run.Seconds(0.6f);
        Assert.Equal("BicyclePlayButton", FocusedName);
        // Left and Right turn the bicycles as the arrows on screen do, round the four both ways.
        run.Key(KeyCode.RightArrow);
        Assert.Equal(1, v.SelectedIndex);
        Assert.Equal("BuyButton", FocusedName); // a locked one offers itself for sale
        // From index 1 the first press goes to 0 and the second wraps to 3; the Right that follows
        // wraps back to 0.
        run.Key(KeyCode.LeftArrow);
        run.Key(KeyCode.LeftArrow);
        Assert.Equal(3, v.SelectedIndex);
        run.Key(KeyCode.RightArrow);
        Assert.Equal(0, v.SelectedIndex);
        Assert.Equal("BicyclePlayButton", FocusedName);
        run.Key(KeyCode.Return);
        Assert.True(v.IsLevelSelectionOn);
        run.Seconds(0.6f);
        Assert.Equal("PlayButton", FocusedName);
        // Left takes the focus from the play button into the list, on whichever row it meets, and
        // Up then climbs to Level2. Six tries each keep a broken focus from looping for ever; the
        // assertion after the loops reports it.
        for (int i = 0; i < 6 && FocusedName != "Level2"; i++) run.Key(KeyCode.LeftArrow);
        for (int i = 0; i < 6 && FocusedName != "Level2"; i++) run.Key(KeyCode.UpArrow);
        Assert.Equal("Level2", FocusedName);
        run.Key(KeyCode.Return);
        Assert.Equal("Level2", run.Game.SelectedLevel!.Name);
        Assert.True(Focus.KeyboardMode);
    }

    [Fact]
    public void TheArrowsScrollTheLevelListPastTheLockedLevels()
    {
        using var run = new MenuRun().Menu(); // a fresh install: only level 1 is open
        var v = run.View;
        v.OnMainMenuPlayButtonClicked();
        run.Seconds(0.6f);
        v.OnBicycleSelectionPlayClicked();
        run.Seconds(0.6f);
        for (int i = 0; i < 6 && FocusedName != "Level1"; i++) run.Key(KeyCode.LeftArrow);
        Assert.Equal("Level1", FocusedName);
        var list = v.LevelsPanel.Transform.Find("LevelList")!.SceneObject.GetComponent<ScrollView>()!;
        Assert.True(list.MaxScroll > 0f);
        // A row counts as in view only when both its top and bottom edges lie inside the list, so
        // a row cut by the edge does not. Levels are numbered from 1, the array from 0.
        bool InView(int level)
        {
            var r = v.Levels[level - 1].GetComponent<RectTransform>()!.WorldRect;
            var view = list.RectTransform.WorldRect;
            return r.YMin >= view.YMin && r.YMax <= view.YMax;
        }
        Assert.False(InView(20));
        // Level 1 is the only open row, so Down has no other row to focus and scrolls the list
        // instead. Six presses must be enough to bring level 20 into view.
        for (int i = 0; i < 6 && list.ScrollPosition < list.MaxScroll; i++) run.Key(KeyCode.DownArrow);
        Assert.True(InView(20));
        Assert.Equal("Level1", FocusedName); // the focus stays on what can be played
        Assert.False(Focus.Ring!.Enabled); // and its ring is not drawn outside the list
        for (int i = 0; i < 6 && list.ScrollPosition > 0f; i++) run.Key(KeyCode.UpArrow);
        Assert.True(InView(1));
        Assert.Equal("Level1", FocusedName);
        Assert.True(Focus.Ring.Enabled);
        Assert.Equal("Level1", run.Game.SelectedLevel!.Name);
    }

    [Fact]
    public void KeysAndClicksStayInsideAPopUp()
    {
        using var run = new MenuRun().Menu();
        var v = run.View;
        var play = run.ButtonIn(v.MainMenuPanel, "PlayButton");
        // Back on the main menu raises the quit dialog, with the focus on "No", so Enter pressed
        // by mistake does not quit.
        v.OnBackClicked(0);
        run.Seconds(0.5f);
        Assert.Equal("NoButton", FocusedName);
        var seen = new HashSet<string>();
        // Five Tabs go round two buttons more than twice. A control outside the dialog would add a
        // third name to the set, and a button that Tab cannot reach would be missing from it.
        for (int i = 0; i < 5; i++) { run.Key(KeyCode.Tab); seen.Add(FocusedName); }
        Assert.Equal(new HashSet<string> { "YesButton", "NoButton" }, seen);

        run.ClickAt(play); // under the dialog
        Assert.False(v.IsBicycleSelectionOn);
        Assert.True(v.IsQuitOn);

        // The click put the menu in mouse mode, so the place where the next Tab lands is not taken
        // for granted; a second one follows unless it is "No" already.
        run.Key(KeyCode.Tab);
        if (FocusedName != "NoButton") run.Key(KeyCode.Tab);
        run.Key(KeyCode.Return);
        Assert.False(v.IsQuitOn);
        Assert.False(v.IsBicycleSelectionOn);
        Assert.False(run.Host.Engine.QuitRequested);
        run.Seconds(0.5f);
        Assert.Equal("PlayButton", FocusedName); // back where it was
    }

    [Fact]
    public void TheMouseClicksButtonsAndHidesTheFocusUntilTheNextKey()
    {
        using var run = new MenuRun().Menu();
        var v = run.View;
        run.ClickAt(run.ButtonIn(v.MainMenuPanel, "PlayButton"));
        Assert.True(v.IsBicycleSelectionOn);
        Assert.False(Focus.KeyboardMode);
        run.Seconds(0.6f);
        run.Key(KeyCode.DownArrow); // the first key only shows the focus
        Assert.True(Focus.KeyboardMode);
        Assert.Equal("BicyclePlayButton", FocusedName);
    }

    [Fact]
    public void TheGamepadMovesWithTheStickPressesWithAAndGoesBackWithB()
    {
        using var run = new MenuRun().Menu();
        var v = run.View;
        run.Key(MenuKeys.GamepadA);
        Assert.True(v.IsBicycleSelectionOn);
        run.Seconds(0.6f);
        // The stick is held over for two frames and then centred, which must count as one press:
        // the index ends at 1, not 2.
        run.Host.SetGamepadAxis(GamepadAxis.LeftX, 1f);
        run.Frames(2);
        run.Host.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        run.Frames(2);
        Assert.Equal(1, v.SelectedIndex); // the stick turns the bicycles like the arrow keys
        run.Key(MenuKeys.GamepadB);
        Assert.False(v.IsBicycleSelectionOn);
    }

    [Fact]
    public void ASliderTakesLeftAndRightWhenFocused()
    {
        using var run = new MenuRun().Menu();
        var v = run.View;
        v.OnSettingsButtonClicked();
        run.Seconds(0.5f);
        for (int i = 0; i < 10 && FocusedName != "MusicSlider"; i++) run.Key(KeyCode.Tab);
        Assert.Equal("MusicSlider", FocusedName);
        run.Key(KeyCode.LeftArrow);
        var s = v.BgMusicVolume;
        // The slider starts at its maximum, so one press on Left leaves the maximum less one part
        // in SliderSteps of the whole range.
        Assert.Equal(s.MaxValue - (s.MaxValue - s.MinValue) / MenuFocus.SliderSteps, s.Value, 3);
        Assert.Equal("MusicSlider", FocusedName);
    }

    [Fact]
    public void TheSettingsKeysWalkTheRowsAsTheyReadAndStopAtTheirEnds()
    {
        using var run = new MenuRun().Menu();
        run.View.OnSettingsButtonClicked();
        run.Seconds(0.5f);
        Assert.Equal("SaveButton", FocusedName);
        (KeyCode Key, string Focus)[] steps =
        {
            (KeyCode.UpArrow, "PreviousFrameCounter"),   // the row above, the control nearest across
            (KeyCode.LeftArrow, "NextCamera"),           // along the row, from one column to the other
            (KeyCode.UpArrow, "NextGraphics"),
            (KeyCode.RightArrow, "PreviousVSync"),       // from "Graphics ▶" to its neighbour, not to the close button
            (KeyCode.RightArrow, "NextVSync"),
            (KeyCode.RightArrow, "NextVSync"),           // a row's end stops the focus
            (KeyCode.UpArrow, "NextFrameCap"),
            (KeyCode.UpArrow, "NextScreenMode"),
            (KeyCode.UpArrow, "CloseButton"),
            (KeyCode.UpArrow, "CloseButton"),
            (KeyCode.DownArrow, "NextScreenMode"),
            (KeyCode.LeftArrow, "PreviousScreenMode"),
            (KeyCode.LeftArrow, "MusicSlider"),
            (KeyCode.LeftArrow, "MusicSlider"),          // a slider takes Left and Right itself
            (KeyCode.DownArrow, "EffectsSlider"),
            (KeyCode.DownArrow, "PreviousGraphics"),
            (KeyCode.DownArrow, "PreviousCamera"),
            (KeyCode.DownArrow, "ControlsButton"),
            (KeyCode.Tab, "KeysButton"),                 // Tab reads on, and round
            (KeyCode.Tab, "SaveButton"),
            (KeyCode.Tab, "CloseButton"),
            (KeyCode.Tab, "MusicSlider"),
            (KeyCode.Tab, "PreviousScreenMode"),
        };
        // The names are gathered first and compared as one list, so a failure shows the walk
        // around the wrong step and not just a single name.
        var seen = new List<string>();
        foreach (var (key, _) in steps) { run.Key(key); seen.Add(FocusedName); }
        Assert.Equal(steps.Select(s => s.Focus), seen);
        // Two Left presses touch the music slider in the walk, but the first only moves the focus
        // onto it. The value must therefore have dropped by one step, not two.
        var music = run.View.BgMusicVolume;
        Assert.Equal(music.MaxValue - (music.MaxValue - music.MinValue) / MenuFocus.SliderSteps, music.Value, 3);
    }

    [Fact]
    public void TheFirstKeyAfterTheMouseActsFromTheControlUnderTheMouse()
    {
        using var run = new MenuRun().Menu();
        var v = run.View;
        v.OnExitClick(); // a pop-up the mouse has not touched yet: its default is "No"
        run.Seconds(0.5f);
        var yes = run.ButtonIn(v.QuitPopUp, "YesButton");
        // The pointer stops 200 units away from "Yes", which turns keyboard mode off but leaves
        // the focus on the default, "No". Enter therefore closes the dialog without quitting.
        run.Host.PointerMove(0, yes.RectTransform.ScreenRect.Center + new System.Numerics.Vector2(0f, 200f));
        run.Frames(2);
        Assert.False(Focus.KeyboardMode);
        run.Key(KeyCode.Return); // acts at once, on the focus it had
        Assert.False(v.IsQuitOn);
        Assert.False(run.Host.Engine.QuitRequested);

        v.OnExitClick();
        run.Seconds(0.5f);
        // The pointer crosses "No" before it rests on "Yes", so the focus has to follow the last
        // control under it; Enter then accepts the quit.
        run.Host.PointerMove(0, run.ButtonIn(v.QuitPopUp, "NoButton").RectTransform.ScreenRect.Center);
        run.Frames(2);
        run.Host.PointerMove(0, yes.RectTransform.ScreenRect.Center); // resting on "Yes"
        run.Frames(2);
        run.Key(KeyCode.Return);
        Assert.True(run.Host.Engine.QuitRequested);
    }

    [Fact]
    public void AnArrowOnAPopUpThatCameUpUnderTheMouseMovesFromItsDefault()
    {
        using var run = new MenuRun().Menu();
        var v = run.View;
        run.Host.PointerMove(0, new System.Numerics.Vector2(20f, 20f)); // the mouse in use, over nothing
        run.Frames(2);
        v.OnExitClick();
        run.Seconds(0.5f);
        // While the mouse is in use a new dialog gives the focus to nothing, yet it still knows
        // its default. Left starts from there, which is why one press reaches "Yes".
        Assert.Null(Focus.Focused);
        run.Key(KeyCode.LeftArrow); // from "No", the default, to "Yes" beside it
        Assert.Equal("YesButton", FocusedName);
        Assert.True(Focus.KeyboardMode);
    }

    /// <summary>
    /// Without the login key the name dialog is open. The typed letters and the space must all go
    /// to its field, and the focus is compared with its name before typing, whatever control that
    /// was.
    /// </summary>
    [Fact]
    public void TypingANameDoesNotMoveTheFocus()
    {
        using var run = new MenuRun("ControlsHelpSeen=1").Menu();
        var before = FocusedName;
        run.Host.TypeText("Ada Wd"); // the dialog's field has the keys from the start
        run.Frames(2);
        Assert.Equal(before, FocusedName);
        var field = SceneObject.FindFirstOfType<StuntCycle.Profile.loginScript>()!.inputField!.GetComponent<TextInput>()!;
        Assert.Equal("Ada Wd", field.Value);
        // The field uses up this Escape: it loses the keys but keeps its text, and the dialog
        // stays open.
        run.Key(KeyCode.Escape); // ends typing and goes no further
        Assert.False(field.IsFocused);
        Assert.Equal(before, FocusedName);
        Assert.Equal("Ada Wd", field.Value);
        Assert.True(field.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void TabFromTheNameGoesOnToThePickedAvatarAndTheArrowsAlongThem()
    {
        using var run = new MenuRun("ControlsHelpSeen=1").Menu();
        var field = SceneObject.FindFirstOfType<StuntCycle.Profile.loginScript>()!.inputField!.GetComponent<TextInput>()!;
        run.Host.TypeText("Ada");
        run.Frames(2);
        run.Key(KeyCode.Tab);
        Assert.False(field.IsFocused);
        Assert.Equal("Avatar1", FocusedName);
        // Right and Tab each go one avatar further, from Avatar1 to Avatar2 and on to Avatar3.
        run.Key(KeyCode.RightArrow);
        run.Key(KeyCode.Tab);
        Assert.Equal("Avatar3", FocusedName);
        Assert.Equal("Ada", field.Value); // the keys that moved on typed nothing
    }
}
